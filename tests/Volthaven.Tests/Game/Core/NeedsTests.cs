/*
 * Exercises how fields marked [Needed] are filled with the matching manager as managers wake and
 * go, and how unmet needs are reported. The small manager classes are wired to one another only
 * through those attributes, and each test creates them in its own TestWorld.
 */
using Volthaven.Game.Core;
using Volthaven.Tests.Engine;

namespace Volthaven.Tests.Game.Core;

public sealed class NeedsTests : IDisposable
{
    sealed class Lamp : Manager<Lamp> { }

    sealed class Switch : Manager<Switch>
    {
        [Needed] public Lamp? lamp = null;
        /// <summary>
        /// No test creates a Dimmer, so this stays null throughout; the empty Missing list and the
        /// passing boot check show that an optional need is not reported.
        /// </summary>
        [Needed(Optional = true)] public Dimmer? dimmer = null;
    }

    sealed class Dimmer : Manager<Dimmer> { }

    sealed class Miswired : Manager<Miswired>
    {
        [Needed] public Volthaven.Engine.Scenes.Transform? notAManager = null;
    }

    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    T Make<T>(string name) where T : Volthaven.Engine.Scenes.Component, new() => world.Scene.CreateObject(name).AddComponent<T>();

    [Fact]
    public void A_need_is_given_whichever_wakes_first_and_taken_back_when_the_needed_one_goes()
    {
        var early = Make<Switch>("switch");
        Assert.Null(early.lamp);
        var lamp = Make<Lamp>("lamp");
        Assert.Same(lamp, early.lamp);
        Assert.Empty(Needs.Missing());

        lamp.SceneObject.Destroy();
        // Destroy alone is not relied on here: the field is checked only after a step has run.
        world.Host.Step();
        Assert.Null(early.lamp);
        var again = Make<Lamp>("lamp again");
        Assert.Same(again, early.lamp);
    }

    [Fact]
    public void The_boot_check_names_the_manager_and_what_it_lacks()
    {
        Make<Switch>("switch");
        // Only Lamp is named, although dimmer is null as well. Once a Lamp wakes, the same call
        // returns without throwing.
        var e = Assert.Throws<InvalidOperationException>(Needs.CheckBoot);
        Assert.Equal("The game cannot boot, a manager is missing from the scene: Switch needs Lamp", e.Message);
        Make<Lamp>("lamp");
        Needs.CheckBoot();
    }

    [Fact]
    public void A_need_that_is_no_manager_is_refused_by_name_when_its_manager_wakes()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Make<Miswired>("miswired"));
        Assert.Equal("Miswired.notAManager is marked [Needed], but Transform is not a manager", e.Message);
    }
}

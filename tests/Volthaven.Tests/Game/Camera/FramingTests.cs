using System.Numerics;
using Volthaven.Game.Core;
using Volthaven.Game.Power;
using Volthaven.Game.Scenes;

namespace Volthaven.Tests.Game.Camera;

/// <summary>Each level of the first stage begins with its substations and buildings in view, clear of the tool bar.</summary>
public sealed class FramingTests
{
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        for (int level = 0; level < 5; level++)
        {
            data.Add(level, 540, 960);
            data.Add(level, 1280, 720);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_starts_with_its_substation_and_buildings_on_screen(int level, int width, int height)
    {
        using var h = new GameHarness(width, height);
        h.World.Options["hints"] = "off";
        h.BeginLevel(level: level);
        var lm = LevelManager.Instance;
        var current = lm.builds[0].GetComponentInParent<LvlInfo>();
        Assert.NotNull(current);
        var subs = current!.SceneObject.GetComponentsInChildren<Substation>();
        Assert.NotEmpty(subs);
        // The tool bar's top edge in screen pixels.
        var bar = h.World.ActiveScene!.Find("obj_tools")!.GetComponent<Volthaven.Engine.Ui.UiRect>()!.ScreenRect;
        foreach (var o in subs.Cast<InteractionObject>().Concat(lm.builds.Where(b => !b.isConnected)))
        {
            var p = h.ScreenOf(o.Transform.Position);
            Assert.True(p.X > 10 && p.X < width - 10 && p.Y > 10 && p.Y < bar.Y, o.SceneObject.Name + " of level " + level + " at " + p + " of " + width + "x" + height + ", tool bar from y " + bar.Y);
        }
    }
}

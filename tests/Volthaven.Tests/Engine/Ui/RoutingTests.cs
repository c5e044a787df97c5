using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Tests.Engine.Ui;

/// <summary>The interface sees every touch first and takes those that begin over a widget; the world gets the rest.</summary>
public class RoutingTests
{
    /// <summary>The world's side: counts the presses it is given and where the wheel it is given goes.</summary>
    sealed class WorldProbe : Component
    {
        public int Presses, Frames;
        public float Wheel;

        protected internal override void Update()
        {
            var input = World.Input;
            for (int i = 0; i < input.WorldTouchCount; i++)
            {
                Frames++;
                if (input.GetWorldTouch(i).Phase == TouchPhase.Began) Presses++;
            }
            Wheel += input.WorldWheelDelta.Y;
        }
    }

    sealed class Game(Action<Scene> build) : IGameDefinition
    {
        public void Configure(World world) => world.Scenes.Register(0, "routing", build);
        public int FirstScene => 0;
    }

    static readonly Vector2 OnButton = new(300, 300), Open = new(800, 1500);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_touch_begun_on_a_widget_is_the_interfaces_to_its_end_whatever_was_made_first(bool worldFirst)
    {
        WorldProbe probe = null!;
        int clicks = 0;
        using var host = new HeadlessHost();
        host.Start(new Game(scene =>
        {
            if (worldFirst) probe = scene.CreateObject("World").AddComponent<WorldProbe>();
            var canvas = UiFactory.Canvas(scene, "Main");
            var button = UiFactory.Button(canvas.Transform, "Button", "b");
            button.Rect.Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(200, 200));
            button.OnClick.AddListener(() => clicks++);
            scene.CreateObject("EventSystem").AddComponent<EventSystem>();
            if (!worldFirst) probe = scene.CreateObject("World").AddComponent<WorldProbe>();
        }));
        host.Step();

        // On the button, then slid off it onto open ground: the world sees none of it, the button clicks once.
        host.Tap(OnButton);
        host.Drag(OnButton, Open, 10);
        host.StepFrames(2);
        Assert.Equal(1, clicks);
        Assert.Equal((0, 0), (probe.Presses, probe.Frames));

        // On open ground: the world's, and no click.
        host.Tap(Open);
        host.StepFrames(2);
        Assert.Equal(1, probe.Presses);
        Assert.Equal(1, clicks);

        // A second finger on the button while the first holds open ground: the world keeps only the first.
        host.FingerDown(0, Open);
        host.Step();
        host.FingerDown(1, OnButton);
        host.Step();
        Assert.Equal(1, host.World.Input.WorldTouchCount);
        Assert.True(host.World.Input.IsTaken(1));
        host.FingerUp(1);
        host.FingerUp(0);
        host.StepFrames(2);
        Assert.Equal(2, probe.Presses);

        // The wheel over the button is the interface's, over open ground the world's.
        host.World.Input.SetPointer(OnButton);
        host.World.Input.AddWheel(new Vector2(0f, 1f));
        host.Step();
        host.World.Input.SetPointer(Open);
        host.World.Input.AddWheel(new Vector2(0f, 2f));
        host.Step();
        Assert.Equal(2f, probe.Wheel);
    }
}

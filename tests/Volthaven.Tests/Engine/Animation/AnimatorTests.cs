/*
 * Plays animator states on a headless UI host and reads the resulting pose back from the alpha,
 * offset and scale of the widget. Most tests follow one path: build a scene, start a state with
 * Play or a trigger, step the host, then compare with values worked out from the tween's duration,
 * delay and easing. Play with a normalised time poses the widget at once, while triggers and the
 * passing of time need a host step. The last tests look at what the pose does to the rest of the
 * UI: drawing, touch hits and state changes.
 */
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Ui;
using Volthaven.Tests.Engine.Ui;

namespace Volthaven.Tests.Engine.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The scene callback fills the captured locals while the host is being constructed, so the
    /// null placeholders are gone before the tuple is returned. The caller disposes the host.
    /// </summary>
    static (UiHost Host, Animator Anim, Image Panel) Screen()
    {
        Animator anim = null!;
        Image panel = null!;
        var host = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Canvas");
            panel = UiFactory.Panel(c.Transform, "Screen");
            anim = panel.SceneObject.AddComponent<Animator>();
            ScreenAnimations.Standard(anim);
            // The state lasts one second, so normalised time equals seconds here: alpha falls from
            // 1 to 0 over all of it, and the offset runs from 0 to 100 in the second half only.
            anim.AddState("fade").Alpha(0, 1f, from: 1, ease: Ease.Linear).Offset(new Vector2(100, 0), 0.5f, from: Vector2.Zero, delay: 0.5f, ease: Ease.Linear);
        });
        return (host, anim, panel);
    }

    static float Alpha(Image i) => i.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Play_from_a_normalised_time_applies_the_pose_at_once_and_steps_on()
    {
        var (h, anim, panel) = Screen();
        using var _ = h.Host;
        anim.Play("fade", -1, 0.25f);
        Assert.Equal(0.75f, Alpha(panel), 3);
        Assert.Equal(Vector2.Zero, panel.Rect.AnimOffset);   // the offset tween starts at half time
        // Now at 0.75: alpha is 1 - 0.75 = 0.25, and the offset is half way through its own 0.5 s,
        // so 50.
        h.Host.StepSeconds(0.5f);
        Assert.Equal(0.25f, Alpha(panel), 2);
        Assert.Equal(50f, panel.Rect.AnimOffset.X, 0);
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        // This runs past the end, where the state holds its last pose and its time stops at 1
        // instead of wrapping.
        h.Host.StepSeconds(1f);
        Assert.Equal(0f, Alpha(panel));
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        // Disabled, it holds its pose.
        anim.Play("fade", 0, 0.5f);
        anim.Enabled = false;
        h.Host.StepSeconds(0.5f);
        Assert.Equal(0.5f, Alpha(panel), 3);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Theory]
    [InlineData("show", 1f, 0f, 1f)]
    [InlineData("hide", 0f, 0f, 0.96f)]
    [InlineData("show_l", 1f, 0f, 1f)]
    [InlineData("hide_l", 0f, -1080f, 1f)]
    [InlineData("hide_r", 0f, 1080f, 1f)]
    public void Standard_states_end_where_screens_expect(string state, float alpha, float offsetX, float scale)
    {
        var (h, anim, panel) = Screen();
        using var _ = h.Host;
        // Normalised time 1 gives the end pose without any host step.
        anim.Play(state, -1, 1f);
        Assert.Equal(alpha, Alpha(panel));
        Assert.Equal(offsetX, panel.Rect.AnimOffset.X);
        Assert.Equal(scale, panel.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Animating_a_root_canvas_moves_and_fades_its_whole_screen()
    {
        Animator anim = null!;
        Button button = null!;
        using var h = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Screen");
            anim = ScreenAnimations.Standard(c.SceneObject.AddComponent<Animator>());
            button = UiFactory.Button(c.Transform, "Play", "Play");
        }, 540, 960);
        Assert.Equal(270f, button.Rect.ScreenRect.Center.X, 2);
        // The step carries the state past its end, and a fully faded screen must then add nothing
        // to the draw list.
        anim.Play("hide_l", -1, 0.999f);
        h.Host.Step();
        Assert.Equal(0, h.Ui.DrawList.Count);
        anim.Play("hide_l", -1, 0.5f);
        // Disabling freezes the pose at one half, so the step lays out and draws without moving it
        // on. The expected centre is 270 - 135 = 135.
        anim.Enabled = false;
        h.Host.Step();
        // Half way with an ease-in: a quarter of the slide, in reference pixels at half scale.
        Assert.Equal(270f - 1080f * 0.25f * 0.5f, button.Rect.ScreenRect.Center.X, 1);
        Assert.True(h.Ui.DrawList.Count > 0);
    }

    [Fact]
    public void A_hidden_screen_stops_taking_touches()
    {
        var (h, anim, panel) = Screen();
        using var _ = h.Host;
        // Stretched, the panel covers the probed point, so the first check can hit it.
        panel.Rect.Stretch();
        h.Host.Step();
        Assert.True(h.EventSystem.IsPointerOverWidget(new Vector2(500, 500)));
        anim.Play("hide", -1, 0);
        h.Host.StepSeconds(0.5f);
        Assert.False(h.EventSystem.IsPointerOverWidget(new Vector2(500, 500)));
    }

    [Fact]
    public void A_trigger_takes_its_transition_on_the_next_update()
    {
        Animator anim = null!;
        Button button = null!;
        using var h = new UiHost(scene =>
        {
            var c = UiFactory.Canvas(scene, "Canvas");
            button = UiFactory.Button(c.Transform, "Tool", "100<sprite=0>");
            anim = button.SceneObject.AddComponent<Animator>();
            ScreenAnimations.Button(anim);
        });
        anim.Play("normal", 0, 1f);
        // Setting a trigger only records it. The state changes in the next step, which also uses
        // the trigger up.
        anim.SetTrigger("active");
        Assert.True(anim.IsInState("normal"));
        h.Host.Step();
        Assert.True(anim.IsInState("active"));
        Assert.False(anim.IsTriggerSet("active"));
        h.Host.StepSeconds(0.3f);
        Assert.Equal(1.08f, button.Transform.LocalScale.X, 3);
        Assert.Equal(-24f, button.Rect.AnimOffset.Y);

        // A trigger can be set by the hash of its name as well as by the name.
        anim.SetTrigger(Animator.StringToHash("normal"));
        h.Host.StepSeconds(0.3f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("normal"));
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);

        // A disabled animator keeps the trigger until it runs again.
        anim.Enabled = false;
        anim.SetTrigger("active");
        h.Host.StepFrames(3);
        Assert.True(anim.IsInState("normal"));
        anim.Enabled = true;
        h.Host.Step();
        Assert.True(anim.IsInState("active"));
    }
}

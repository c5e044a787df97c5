/*
 * Builds the tutorial hint and the animated hand, then describes the hand's animations as tween
 * states. BuildHelp creates the objects and passes the Animator to HandStates, which starts every
 * state with Looping and completes it with Press, Drag or its own tweens. The tweens find their
 * targets by path from the hand's root, such as "hand/img" or "mouse/up", so the object names in
 * BuildHelp and the paths in the states must change together. Tween arguments run: end value,
 * duration, start value, delay.
 */
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Scenes;

public static partial class ScreenBuilder
{
    /// <summary>The tutorial: a one-line hint under the counter and the animated hand, neither of which takes touches.</summary>
    static void BuildHelp(SceneObject screen)
    {
        var t = screen.Transform;
        var pill = UiFactory.Image(t, "obj_text", Pill, 50f);
        // The pill lies over the playing field, so touches have to pass through it to the level.
        pill.RaycastTarget = false;
        pill.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(940, 116), new Vector2(0.5f, 0f));
        var text = UiFactory.Text(pill.Transform, "text_help", "", 46f, Color.White);
        text.Rect.Stretch(28, 6, 28, 6);
        text.AutoSize = true;
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<TermLabel>().term = "help_zoom";

        var sprites = UiSystem.Of(screen.Scene.World).Sprites;
        var root = UiFactory.Rect(t, "obj_hand");
        root.Place(Vector2.Zero, new Vector2(540, 960), Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Fades the whole pointer at once: the Alpha tweens without a path act on this group.
        root.SceneObject.AddComponent<CanvasGroup>();

        var ring = UiFactory.Image(root.Transform, "ring", new Color(1f, 1f, 1f, 0f));
        ring.Sprite = sprites.Circle;
        ring.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), new Vector2(0.5f, 0.5f));

        var mouse = UiFactory.Image(root.Transform, "mouse", Color.White);
        mouse.Sprite = HelpSprites.Mouse();
        // The pivot is the wheel's place divided by the sprite's size, which puts the wheel, not
        // the middle of the mouse, on the root's centre under the fingertip.
        mouse.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HelpSprites.MouseWidth, HelpSprites.MouseHeight) * 1.3f,
            HelpSprites.MouseWheel / new Vector2(HelpSprites.MouseWidth, HelpSprites.MouseHeight));
        mouse.SceneObject.AddComponent<CanvasGroup>();
        var wheel = UiFactory.Image(mouse.Transform, "wheel", new Color(0.85f, 0.9f, 0.96f, 1f), 3f);
        wheel.Rect.Place(HelpSprites.MouseWheel / new Vector2(HelpSprites.MouseWidth, HelpSprites.MouseHeight), Vector2.Zero, new Vector2(10, 13), new Vector2(0.5f, 0.5f));
        var chevron = HelpSprites.Chevron();
        for (int i = 0; i < 2; i++)
        {
            var c = UiFactory.Image(mouse.Transform, i == 0 ? "up" : "down", Color.White);
            c.Sprite = chevron;
            c.Rect.Place(new Vector2(0.5f, i == 0 ? 0f : 1f), new Vector2(0, i == 0 ? -26 : 26), new Vector2(40, 28), new Vector2(0.5f, 0.5f));
            // Both arrows share one sprite, so the lower one is mirrored vertically to point down.
            if (i == 1) c.Transform.LocalScale = new Vector3(1f, -1f, 1f);
            c.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        }

        var hand = UiFactory.Rect(root.Transform, "hand");
        // A point without size at the root's centre. The glove and its shadow hang from it by
        // their fingertip pivot, so moving this object moves the tip, and the squeeze in Press
        // shrinks the glove towards the touch point.
        hand.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var size = new Vector2(HelpSprites.HandWidth, HelpSprites.HandHeight) * 1.3f;
        var shadow = UiFactory.Image(hand.Transform, "shadow", Color.White);
        shadow.Sprite = HelpSprites.HandShadow();
        shadow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(12, 18), size, HelpSprites.HandTip);
        var img = UiFactory.Image(hand.Transform, "img", Color.White);
        img.Sprite = HelpSprites.Hand();
        img.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size, HelpSprites.HandTip);
        // Has to come after the last graphic is created, or a later one could catch the touches
        // the player is being taught to make.
        foreach (var g in root.SceneObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;

        var anim = root.SceneObject.AddComponent<Animator>();
        // Keeps the hand moving while game time is slowed or stopped.
        anim.UnscaledTime = true;
        var helpHand = root.SceneObject.AddComponent<HelpHand>();
        helpHand.root = root;
        helpHand.screen = screen.GetComponent<UiRect>()!;
        helpHand.anim = anim;
        HandStates(anim, helpHand);
    }

    /// <summary>
    /// Defines the five states zoom, move, line, tree1 and tree2. The tap states end with a
    /// constant alpha key later than their last movement, as a short rest before the loop: in tree1
    /// the ring is gone at 0.75 + 0.1 + 0.4 = 1.25 seconds and the key ends at 1.31.
    /// </summary>
    static void HandStates(Animator a, HelpHand hand)
    {
        // The mouse scrolls its wheel under the finger: the wheel's mark rolls, the arrows take turns.
        var zoom = Looping(a, "zoom", mouse: true)
            .Offset(new Vector2(0, -12), 0.45f, new Vector2(0, 8), 0f, Ease.InOutQuad, "hand")
            .Offset(new Vector2(0, 8), 0.45f, new Vector2(0, -12), 0.8f, Ease.InOutQuad, "hand")
            .Offset(new Vector2(0, -7), 0.45f, new Vector2(0, 5), 0f, Ease.InOutQuad, "mouse/wheel")
            .Offset(new Vector2(0, 5), 0.45f, new Vector2(0, -7), 0.8f, Ease.InOutQuad, "mouse/wheel")
            .Alpha(1f, 0.2f, 0f, 0.1f, path: "mouse/up").Alpha(0f, 0.3f, 1f, 0.5f, path: "mouse/up")
            .Alpha(1f, 0.2f, 0f, 0.9f, path: "mouse/down").Alpha(0f, 0.3f, 1f, 1.3f, path: "mouse/down");
        // Holds the lower arrow invisible just past the end of its fade at 1.3 + 0.3 = 1.6
        // seconds.
        zoom.Alpha(0f, 0.01f, 0f, 1.6f, path: "mouse/down");

        Drag(Looping(a, "move", mouse: false, fadeIn: true), new Vector2(-300, 30), null);
        var line = Looping(a, "line", mouse: false, fadeIn: true);
        // The same Tween object sits in the state and in HelpHand, so setting its To there
        // redirects the drag without rebuilding the state. The 200 units to the right are only the
        // starting value.
        hand.lineTravel = new Tween { Path = "hand", Property = TweenProperty.Offset, From = Vector4.Zero, To = new Vector4(200, 0, 0, 0), Delay = 0.4f, Duration = 1.1f, Ease = Ease.InOutQuad };
        Drag(line, Vector2.Zero, hand.lineTravel);

        // Pointing at the chainsaw's button: a bob, then a press.
        Press(Looping(a, "tree1", mouse: false)
            .Offset(new Vector2(0, -26), 0.4f, Vector2.Zero, 0f, Ease.OutQuad, "hand")
            .Offset(Vector2.Zero, 0.35f, new Vector2(0, -26), 0.4f, Ease.InQuad, "hand"), 0.75f)
            .Alpha(1f, 0.01f, 1f, 1.3f);
        // Tapping the tree.
        Press(Looping(a, "tree2", mouse: false)
            .Offset(Vector2.Zero, 0.3f, new Vector2(0, -20), 0f, Ease.InQuad, "hand")
            .Offset(new Vector2(0, -20), 0.4f, Vector2.Zero, 0.7f, Ease.OutQuad, "hand"), 0.3f)
            .Alpha(1f, 0.01f, 1f, 1.2f);
    }

    /// <summary>
    /// Starts a looping state with zero-length keys that put the mouse, ring, glove and shadow into
    /// their rest pose. Without them a state entered in the middle of a press would inherit a
    /// squeezed glove or a visible ring. The position of "hand" is not reset here, so each state
    /// sets it itself.
    /// </summary>
    static AnimState Looping(Animator a, string name, bool mouse, bool fadeIn = false)
    {
        var s = a.AddState(name);
        s.Loop = true;
        // The mouse is shown for zoom alone; the other states hide it through its own CanvasGroup.
        s.Alpha(mouse ? 1f : 0f, 0f, mouse ? 1f : 0f, 0f, path: "mouse");
        s.Alpha(1f, fadeIn ? 0.15f : 0f, fadeIn ? 0f : 1f, 0f);
        s.Tint(new Color(1f, 1f, 1f, 0f), 0f, new Color(1f, 1f, 1f, 0f), 0f, path: "ring");
        s.Scale(1f, 0f, 1f, 0f, path: "hand/img");
        s.Offset(Vector2.Zero, 0f, Vector2.Zero, 0f, path: "hand/shadow");
        return s;
    }

    /// <summary>Press down at <paramref name="at"/>: the glove squeezes, its shadow comes closer, a ring spreads.</summary>
    static AnimState Press(AnimState s, float at) => s
        .Scale(0.86f, 0.12f, 1f, at, path: "hand/img")
        .Offset(new Vector2(-7, -10), 0.12f, Vector2.Zero, at, path: "hand/shadow")
        .Scale(1f, 0.15f, 0.86f, at + 0.25f, path: "hand/img")
        .Offset(Vector2.Zero, 0.15f, new Vector2(-7, -10), at + 0.25f, path: "hand/shadow")
        .Tint(new Color(1f, 1f, 1f, 0.7f), 0.1f, new Color(1f, 1f, 1f, 0f), at, path: "ring")
        .Tint(new Color(1f, 1f, 1f, 0f), 0.4f, new Color(1f, 1f, 1f, 0.7f), at + 0.1f, path: "ring")
        .Scale(1.3f, 0.5f, 0.3f, at, path: "ring");

    /// <summary>Press, drag along <paramref name="travel"/> (or the given tween), lift, fade and start again.</summary>
    static void Drag(AnimState s, Vector2 travel, Tween? travelTween)
    {
        // Puts the fingertip back at the start, since the travel begins only after 0.4 seconds.
        s.Offset(Vector2.Zero, 0f, Vector2.Zero, 0f, path: "hand");
        // The same press as in Press, at 0.2 seconds, but the release waits until the drag is
        // over.
        s.Scale(0.86f, 0.12f, 1f, 0.2f, path: "hand/img")
            .Offset(new Vector2(-7, -10), 0.12f, Vector2.Zero, 0.2f, path: "hand/shadow")
            .Tint(new Color(1f, 1f, 1f, 0.7f), 0.1f, new Color(1f, 1f, 1f, 0f), 0.2f, path: "ring")
            .Tint(new Color(1f, 1f, 1f, 0f), 0.4f, new Color(1f, 1f, 1f, 0.7f), 0.3f, path: "ring")
            .Scale(1.3f, 0.5f, 0.3f, 0.2f, path: "ring");
        // With a given tween the travel argument is ignored; the line state passes zero for it.
        if (travelTween != null) s.Add(travelTween);
        else s.Offset(travel, 1.1f, Vector2.Zero, 0.4f, Ease.InOutQuad, "hand");
        // The travel ends at 0.4 + 1.1 = 1.5 seconds, the lift follows at 1.6 and the fade at
        // 1.85. The last key keeps the hand invisible from 2.15 to 2.4, a pause before the next
        // round.
        s.Scale(1f, 0.15f, 0.86f, 1.6f, path: "hand/img")
            .Offset(Vector2.Zero, 0.15f, new Vector2(-7, -10), 1.6f, path: "hand/shadow")
            .Alpha(0f, 0.3f, 1f, 1.85f)
            .Alpha(0f, 0.25f, 0f, 2.15f);
    }
}

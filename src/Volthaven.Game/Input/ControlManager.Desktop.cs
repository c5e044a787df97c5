using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Input;

// Mouse wheel, keys and Escape on a desktop, on top of the touch gestures (the left button is a finger).
public sealed partial class ControlManager
{
    /// <summary>Zoom per wheel click: the whole range in four clicks, the tutorial's zoom step in two or three.</summary>
    public const float WheelZoomStep = 0.25f;

    /// <summary>Keyboard pan speed in world units per second.</summary>
    public const float KeyPanSpeed = 160f;


    readonly List<Button> backButtons = new();
    readonly List<Button> enterButtons = new();

    /// <summary>The back and close buttons Escape stands for, found once the screens exist.</summary>
    void CollectKeyButtons()
    {
        backButtons.Clear();
        enterButtons.Clear();
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var all = new List<Button>();
        scene.FindObjectsOfType(all, true);
        for (int i = 0; i < all.Count; i++)
        {
            string n = all[i].SceneObject.Name;
            if (n == "but_back" || n == "but_close") backButtons.Add(all[i]);
            // The results' Continue: Enter goes on, Escape skips the offer, as the button does.
            if (n == "but_next") { backButtons.Add(all[i]); enterButtons.Add(all[i]); }
            if (n == "but_confirm") enterButtons.Add(all[i]);
        }
    }

    void DesktopStep(InputState s)
    {
        // The wheel over a widget belongs to the widget (a scroll view): the interface took it.
        if (s.WorldWheelDelta.Y != 0f)
            cam?.SetZoom(s.WorldWheelDelta.Y * WheelZoomStep);

        if (input == InputType.ingame && !isPressed)
        {
            var pan = Vector3.Zero;
            if (ControlTable.Held(s, ControlAction.PanLeft)) pan.X -= 1f;
            if (ControlTable.Held(s, ControlAction.PanRight)) pan.X += 1f;
            if (ControlTable.Held(s, ControlAction.PanUp)) pan.Z += 1f;
            if (ControlTable.Held(s, ControlAction.PanDown)) pan.Z -= 1f;
            // While the keys carry a pole the arrows move the pole instead; over a dialog they move its focus.
            if (pan != Vector3.Zero && !keyCarry && !menuKeys)
                follow?.MoveCamera(Vector3.Normalize(pan) * (KeyPanSpeed * Time.DeltaTime));

            var logic = ingame;
            if (logic != null)
            {
                if (ControlTable.Pressed(s, ControlAction.Undo)) logic.Undo();
                else if (ControlTable.Pressed(s, ControlAction.Redo)) logic.Redo();
                // As the Restart button: only when it is shown and can be pressed.
                if (ControlTable.Pressed(s, ControlAction.Restart) && logic.but_restart != null) PressIfShown(logic.but_restart);
                // As the Hint button, when it is shown and can be pressed.
                if (ControlTable.Pressed(s, ControlAction.Hint) && hints?.but_hint is { } hint) PressIfShown(hint);
                var tools = ControlTable.Tools;
                for (int i = 0; i < tools.Length && i < logic.obj_butTypes.Count; i++)
                {
                    if (!ControlTable.Pressed(s, tools[i])) continue;
                    var b = logic.obj_butTypes[i].GetComponent<Button>();
                    if (b != null) PressIfShown(b);
                }
            }
        }

        // The Controls list opens over whatever is shown, and closes again.
        if (ControlTable.Pressed(s, ControlAction.Controls) && controlsPanel is { } panel)
        {
            if (panel.IsOpen) panel.Close();
            else panel.Open();
        }
        if (ControlTable.Pressed(s, ControlAction.Back) && !escapeTaken)
        {
            for (int i = 0; i < backButtons.Count; i++)
                if (PressIfShown(backButtons[i])) break;
        }
        if (ControlTable.Pressed(s, ControlAction.Confirm) && !enterTaken)
        {
            for (int i = 0; i < enterButtons.Count; i++)
                if (PressIfShown(enterButtons[i])) break;
        }
    }

    /// <summary>Clicks <paramref name="b"/> when a finger on its centre would: shown, interactable and on top.</summary>
    bool PressIfShown(Button b)
    {
        if (!IsOnTop(b)) return false;
        b.OnClick.Invoke();
        return true;
    }

    /// <summary>A finger on the centre of <paramref name="b"/> would press it: shown, interactable and on top.</summary>
    bool IsOnTop(Button b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.IsInteractable) return false;
        var es = EventSystemOrNull();
        if (es == null || !es.IsActiveAndEnabled) return false;
        var top = UiSystem.Of(World).RaycastTop(b.Rect.ScreenRect.Center);
        for (var t = top?.Transform; t != null; t = t.Parent)
            if (t == b.Transform) return true;
        return false;
    }
}

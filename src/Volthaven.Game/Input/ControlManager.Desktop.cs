using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Levels;

namespace Volthaven.Game.Input;

// Mouse wheel, keys and Escape on a desktop, on top of the touch gestures (the left button is a finger).
public sealed partial class ControlManager
{
    /// <summary>Zoom per wheel click: about what a 20-pixel pinch gives.</summary>
    public const float WheelZoomStep = 0.1f;

    /// <summary>Keyboard pan speed in world units per second.</summary>
    public const float KeyPanSpeed = 160f;

    static readonly Key[] toolKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];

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
            CameraManager.TryInstance?.SetZoom(s.WorldWheelDelta.Y * WheelZoomStep);

        if (input == InputType.ingame && !isPressed)
        {
            var pan = Vector3.Zero;
            if (s.GetKey(Key.Left) || s.GetKey(Key.A)) pan.X -= 1f;
            if (s.GetKey(Key.Right) || s.GetKey(Key.D)) pan.X += 1f;
            if (s.GetKey(Key.Up) || s.GetKey(Key.W)) pan.Z += 1f;
            if (s.GetKey(Key.Down) || s.GetKey(Key.S)) pan.Z -= 1f;
            // While the keys carry a pole the arrows move the pole instead.
            if (pan != Vector3.Zero && !keyCarry)
                CameraFollow.TryInstance?.MoveCamera(Vector3.Normalize(pan) * (KeyPanSpeed * Time.DeltaTime));

            var logic = IngameLogic.TryInstance;
            if (logic != null && s.GetKey(Key.LeftControl))
            {
                // Control+Z undoes; Control+Y and Control+Shift+Z redo.
                if (s.GetKeyDown(Key.Z))
                {
                    if (s.GetKey(Key.LeftShift)) logic.Redo();
                    else logic.Undo();
                }
                else if (s.GetKeyDown(Key.Y)) logic.Redo();
            }
            else if (logic != null)
            {
                // R as the Restart button: only when it is shown and can be pressed.
                if (s.GetKeyDown(Key.R) && logic.but_restart != null) PressIfShown(logic.but_restart);
                for (int i = 0; i < toolKeys.Length && i < logic.obj_butTypes.Count; i++)
                {
                    if (!s.GetKeyDown(toolKeys[i])) continue;
                    var b = logic.obj_butTypes[i].GetComponent<Button>();
                    if (b != null) PressIfShown(b);
                }
            }
        }

        if (s.GetKeyDown(Key.Escape) && !escapeTaken)
        {
            for (int i = 0; i < backButtons.Count; i++)
                if (PressIfShown(backButtons[i])) break;
        }
        if (s.GetKeyDown(Key.Enter) && !enterTaken)
        {
            for (int i = 0; i < enterButtons.Count; i++)
                if (PressIfShown(enterButtons[i])) break;
        }
    }

    /// <summary>Clicks <paramref name="b"/> when a finger on its centre would: shown, interactable and on top.</summary>
    bool PressIfShown(Button b)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled || !b.IsInteractable) return false;
        var es = EventSystemOrNull();
        if (es == null || !es.IsActiveAndEnabled) return false;
        var top = UiSystem.Of(World).RaycastTop(b.Rect.ScreenRect.Center);
        if (top == null) return false;
        for (var t = top.Transform; t != null; t = t.Parent)
        {
            if (t != b.Transform) continue;
            b.OnClick.Invoke();
            return true;
        }
        return false;
    }
}

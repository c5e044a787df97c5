using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Input;

// A gamepad. In a level: the d-pad chooses a sign as Tab does (left: back), A picks up and puts down as
// Enter, the left stick moves the carried pole (else pans), the right stick pans, the triggers zoom, the
// bumpers step through the tools, B drops the pole or lets go of the chosen sign, Start opens the level's
// menu. Elsewhere the d-pad moves a focus over the buttons shown, A presses it, B goes back; the keys
// share that focus (the arrows as the d-pad, Tab in reading order, Enter or Space as A).
public sealed partial class ControlManager
{
    /// <summary>Zoom per second with a trigger pulled all the way.</summary>
    public const float PadZoomSpeed = 1.5f;

    /// <summary>The button the menus' focus (the gamepad's and the keys') is on, outside a level's play.</summary>
    public Button? padFocus;

    readonly List<Button> padButtons = new();

    /// <summary>The left stick, x right and y away from the player (the hardware's y points down).</summary>
    static Vector2 LeftStick(Gamepad pad) => new(pad.GetAxis(PadAxis.LeftX), -pad.GetAxis(PadAxis.LeftY));

    static Vector2 RightStick(Gamepad pad) => new(pad.GetAxis(PadAxis.RightX), -pad.GetAxis(PadAxis.RightY));

    /// <summary>Whether a level is being played, with nothing over it that wants the gamepad's focus.</summary>
    bool PlayingLevel(out IngameLogic? logic)
    {
        logic = ingame;
        return input == InputType.ingame && power != null && logic != null
            && logic.obj_leave is not { ActiveSelf: true } && controlsPanel is not { IsOpen: true };
    }

    void PadStep(InputState s)
    {
        var pad = s.Pad;
        if (!pad.Connected || ControlTable.Listening) return;
        if (PlayingLevel(out var logic)) LevelPad(pad, logic!);
    }

    void LevelPad(Gamepad pad, IngameLogic logic)
    {
        float zoom = pad.GetAxis(PadAxis.RightTrigger) - pad.GetAxis(PadAxis.LeftTrigger);
        if (zoom != 0f) cam?.SetZoom(zoom * PadZoomSpeed * Time.DeltaTime);
        var pan = RightStick(pad);
        if (!keyCarry) pan += LeftStick(pad);
        if (pan != Vector2.Zero && !isPressed)
        {
            if (pan.LengthSquared() > 1f) pan = Vector2.Normalize(pan);
            follow?.MoveCamera(new Vector3(pan.X, 0f, pan.Y) * (KeyPanSpeed * Time.DeltaTime));
        }
        if (pad.GetButtonDown(PadButton.RightBumper)) StepTool(logic, 1);
        if (pad.GetButtonDown(PadButton.LeftBumper)) StepTool(logic, -1);
        if (pad.GetButtonDown(PadButton.B))
        {
            if (isCarrying || keyCarry)
            {
                keyCarry = false;
                keyPlug = null;
                DropCarried();
            }
            else keySelected = null;
        }
        if (pad.GetButtonDown(PadButton.Start)) PressFirstShown(backButtons);
    }

    /// <summary>The next tool button shown after the selected one, round the bar, pressed.</summary>
    void StepTool(IngameLogic logic, int turn)
    {
        int n = logic.obj_butTypes.Count;
        if (n == 0) return;
        int current = Math.Clamp((int)SessionData.data.TypeSelection, -1, n - 1);
        if (current < 0) current = turn > 0 ? -1 : 0;
        for (int i = 1; i <= n; i++)
        {
            int k = ((current + turn * i) % n + n) % n;
            if (!logic.obj_butTypes[k].ActiveSelf) continue;
            var b = logic.obj_butTypes[k].GetComponent<Button>();
            if (b != null && PressIfShown(b)) return;
        }
    }

    /// <summary>Whether the menus have the keys this frame: the level's play does not (its arrows pan, its Tab chooses a sign).</summary>
    bool menuKeys;

    /// <summary>
    /// Outside a level's play: the d-pad or the arrows move the focus, Tab (Shift+Tab) steps it in reading
    /// order, A or Confirm (Enter, Space) press the focused button (with none, the screen's Continue or OK), B goes back.
    /// </summary>
    void MenuStep(InputState s)
    {
        menuKeys = false;
        if (PlayingLevel(out _))
        {
            Focus(null);
            return;
        }
        if (ControlTable.Listening) return;
        menuKeys = true;
        if (padFocus != null && !IsOnTop(padFocus)) Focus(null);
        var pad = s.Pad;
        bool padOn = pad.Connected;
        if ((padOn && pad.GetButtonDown(PadButton.DpadUp)) || ControlTable.Pressed(s, ControlAction.PanUp)) MoveFocus(new Vector2(0f, -1f));
        if ((padOn && pad.GetButtonDown(PadButton.DpadDown)) || ControlTable.Pressed(s, ControlAction.PanDown)) MoveFocus(new Vector2(0f, 1f));
        if ((padOn && pad.GetButtonDown(PadButton.DpadLeft)) || ControlTable.Pressed(s, ControlAction.PanLeft)) MoveFocus(new Vector2(-1f, 0f));
        if ((padOn && pad.GetButtonDown(PadButton.DpadRight)) || ControlTable.Pressed(s, ControlAction.PanRight)) MoveFocus(new Vector2(1f, 0f));
        if (ControlTable.Pressed(s, ControlAction.Select)) StepFocus(s.GetKey(Key.LeftShift) ? -1 : 1);
        bool press = (padOn && pad.GetButtonDown(PadButton.A)) || (!enterTaken && ControlTable.Pressed(s, ControlAction.Confirm));
        if (press)
        {
            // Enter is taken here, so the desktop's Confirm does not press a second button.
            enterTaken = true;
            if (padFocus != null) PressIfShown(padFocus);
            else PressFirstShown(enterButtons);
        }
        if (padOn && pad.GetButtonDown(PadButton.B)) PressFirstShown(backButtons);
    }

    void PressFirstShown(List<Button> buttons)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (PressIfShown(buttons[i])) return;
    }

    void Focus(Button? b)
    {
        if (padFocus == b) return;
        if (padFocus != null && !padFocus.IsDestroyed) padFocus.Focused = false;
        padFocus = b;
        if (b != null) b.Focused = true;
    }

    /// <summary>Where a button comes in reading order: rows top to bottom (a little off still the same row), left to right.</summary>
    static float ReadingOrder(Button b)
    {
        var p = b.Rect.ScreenRect.Center;
        return MathF.Round(p.Y / 24f) * 100000f + p.X;
    }

    /// <summary>The focus goes to the next button shown in reading order (<paramref name="turn"/> −1: the one before), round the screen.</summary>
    public void StepFocus(int turn)
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        padButtons.Clear();
        scene.FindObjectsOfType(padButtons);
        float at = padFocus != null ? ReadingOrder(padFocus) : turn > 0 ? float.MinValue : float.MaxValue;
        Button? next = null, wrap = null;
        float nextAt = 0f, wrapAt = 0f;
        for (int i = 0; i < padButtons.Count; i++)
        {
            var b = padButtons[i];
            if (b == padFocus || !IsOnTop(b)) continue;
            float o = ReadingOrder(b) * turn;
            // The nearest after the focus, else the first of all (round to the start).
            if (o > at * turn && (next == null || o < nextAt)) { next = b; nextAt = o; }
            if (wrap == null || o < wrapAt) { wrap = b; wrapAt = o; }
        }
        if ((next ?? wrap) is { } found) Focus(found);
    }

    /// <summary>
    /// The focus goes to the nearest button shown that way on the screen (y down); with none yet, to the
    /// top one (the leftmost of a row).
    /// </summary>
    public void MoveFocus(Vector2 dir)
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        padButtons.Clear();
        scene.FindObjectsOfType(padButtons);
        Button? best = null;
        float bestScore = float.MaxValue;
        var from = padFocus?.Rect.ScreenRect.Center;
        for (int i = 0; i < padButtons.Count; i++)
        {
            var b = padButtons[i];
            if (b == padFocus || !IsOnTop(b)) continue;
            var p = b.Rect.ScreenRect.Center;
            float score;
            if (from is { } f)
            {
                var d = p - f;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f) continue;
                // Straight on is nearer than aside.
                score = along + 2f * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            }
            else score = p.Y * 4f + p.X;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) Focus(best);
    }
}

/*
 * Copies the state of the window's mouse, keyboard and first gamepad from raylib into an
 * InputState. Poll does the work and is meant to run once per frame: it writes what is held down
 * now, then empties raylib's queues of key presses and typed characters, then reads the gamepad.
 * Held state and presses travel separately, through SetKey and PressKey, so a tap that is over
 * before the poll still arrives. Several physical keys can stand for one engine key, and there the
 * order of the writes matters.
 */
using System.Numerics;
using Raylib_cs;
using Volthaven.Engine.Input;

namespace Volthaven.Desktop;

/// <summary>Mouse, keyboard and the first gamepad into the engine's input: the left button is finger 0, the wheel zooms.</summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Must stay above ByCode: static initialisers run in textual order, and MakeByCode reads this
    /// table. The Plus row uses the key raylib calls Equal, which counts as Plus whether or not
    /// Shift is held.
    /// </summary>
    static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.S, KeyboardKey.S), (Key.W, KeyboardKey.W),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F),
        (Key.C, KeyboardKey.C), (Key.Z, KeyboardKey.Z), (Key.X, KeyboardKey.X), (Key.Y, KeyboardKey.Y),
        (Key.B, KeyboardKey.B), (Key.G, KeyboardKey.G), (Key.H, KeyboardKey.H), (Key.I, KeyboardKey.I), (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K), (Key.L, KeyboardKey.L), (Key.M, KeyboardKey.M), (Key.N, KeyboardKey.N), (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P), (Key.T, KeyboardKey.T), (Key.U, KeyboardKey.U), (Key.V, KeyboardKey.V),
        (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two), (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six), (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus),
    };

    /// <summary>
    /// Pairs by position on the pad, the lower face button being A. raylib's LeftTrigger1 and
    /// RightTrigger1 are the bumpers; the analogue triggers are read as axes in PollGamepad.
    /// </summary>
    static readonly (PadButton Pad, GamepadButton Raylib)[] Buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    // raylib's key codes to the engine's keys, for the queue of presses.
    static readonly Key[] ByCode = MakeByCode();

    static Key[] MakeByCode()
    {
        // The array must reach the highest code stored. KpEqual covers the three keypad keys added
        // below, and the loop widens it for codes beyond that, such as LeftShift and LeftControl.
        int size = (int)KeyboardKey.KpEqual + 1;
        foreach (var (_, code) in Keys) size = Math.Max(size, (int)code + 1);
        // Codes without an entry keep the default Key, which Poll expects to be Key.None when it
        // skips unmapped presses.
        var map = new Key[size];
        foreach (var (key, code) in Keys) map[(int)code] = key;
        // These keypad keys are not in Keys, so their presses are mapped here and their held state
        // is set separately in Poll.
        map[(int)KeyboardKey.KpAdd] = Key.Plus;
        map[(int)KeyboardKey.KpSubtract] = Key.Minus;
        map[(int)KeyboardKey.KpEnter] = Key.Enter;
        return map;
    }

    readonly InputState input;

    public DesktopInput(InputState input)
    {
        this.input = input;
        input.IsMouse = true;
    }

    /// <summary>Reads the window's input for the coming frame.</summary>
    public void Poll()
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.DpiScale = Raylib.GetWindowScaleDPI().X;
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(mouse);
        // The position is passed on even while the button is up, so finger 0 follows the mouse
        // between clicks.
        input.SetFinger(0, Raylib.IsMouseButtonDown(MouseButton.Left), mouse);
        input.SetKey(Key.MouseRight, Raylib.IsMouseButtonDown(MouseButton.Right));
        // The line above tells whether the button is held; this one reports the moment it went
        // down, as the key queue does for the keyboard.
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.PressKey(Key.MouseRight);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddWheel(wheel);
        // Writes true or false for every row, so it has to run before the extra keys below. They
        // write only true: with keypad plus held and Equal up, this loop sets Plus to false and
        // the later line turns it on again. In the other order the keypad would be lost.
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, Raylib.IsKeyDown(Keys[i].Raylib));
        // The numeric keypad's plus and minus zoom too.
        if (Raylib.IsKeyDown(KeyboardKey.KpAdd)) input.SetKey(Key.Plus, true);
        if (Raylib.IsKeyDown(KeyboardKey.KpSubtract)) input.SetKey(Key.Minus, true);
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        // A tap shorter than a frame is down and up again by now: the key state never saw it, the queue did.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)ByCode.Length && ByCode[code] != Key.None) input.PressKey(ByCode[code]);
        // Plus and minus by the character typed, wherever the keyboard's layout puts them.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // The loop runs until raylib returns 0 for an empty queue; characters other than these
            // two are taken out and dropped.
            if (c == '+') input.PressKey(Key.Plus);
            else if (c == '-') input.PressKey(Key.Minus);
        }
        PollGamepad();
        // Either Control and either Shift, for the undo keys.
        if (Raylib.IsKeyDown(KeyboardKey.RightControl)) input.SetKey(Key.LeftControl, true);
        if (Raylib.IsKeyDown(KeyboardKey.RightShift)) input.SetKey(Key.LeftShift, true);
    }

    // The first gamepad raylib knows; unplugged, it lets go of everything.
    void PollGamepad()
    {
        var pad = input.Pad;
        bool on = Raylib.IsGamepadAvailable(0);
        // Runs on a change in either direction, so a pad that has just been plugged in also starts
        // with nothing held.
        if (on != pad.Connected)
        {
            pad.Connected = on;
            pad.ReleaseAll();
        }
        // Without a pad the state stays as ReleaseAll left it; no buttons or axes are read.
        if (!on) return;
        for (int i = 0; i < Buttons.Length; i++)
        {
            pad.SetButton(Buttons[i].Pad, Raylib.IsGamepadButtonDown(0, Buttons[i].Raylib));
            // Sent besides the held state, so the frame in which a button goes down can be told
            // from those in which it stays down.
            if (Raylib.IsGamepadButtonPressed(0, Buttons[i].Raylib)) pad.PressButton(Buttons[i].Pad);
        }
        pad.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        pad.SetAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        pad.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        pad.SetAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // raylib's triggers rest at −1 and are pulled to 1.
        pad.SetAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // Adding 1 and halving maps the range -1 to 1 onto 0 to 1: a resting trigger gives 0, one
        // pulled halfway 0.5 and a full pull 1.
        pad.SetAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}

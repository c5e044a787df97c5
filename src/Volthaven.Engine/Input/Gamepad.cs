namespace Volthaven.Engine.Input;

/// <summary>The buttons of a gamepad, by their place on the common layout (A is the lower face button).</summary>
public enum PadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>The sticks (−1 … 1, y down as the hardware reports it) and triggers (0 … 1) of a gamepad.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// One gamepad's state for the current frame, kept by the host as the keys are: buttons held and pressed,
/// sticks and triggers. Small movements of a worn stick read as none.
/// </summary>
public sealed class Gamepad
{
    /// <summary>Stick or trigger travel that reads as rest.</summary>
    public const float DeadZone = 0.2f;

    readonly bool[] down = new bool[(int)PadButton.Count];
    readonly bool[] before = new bool[(int)PadButton.Count];
    readonly bool[] pressed = new bool[(int)PadButton.Count];
    readonly float[] axes = new float[(int)PadAxis.Count];

    /// <summary>A gamepad is plugged in (set by the host).</summary>
    public bool Connected { get; set; }

    public void SetButton(PadButton b, bool isDown) => down[(int)b] = isDown;

    /// <summary>A press seen by the host for the coming frame, even if the button is up again by then.</summary>
    public void PressButton(PadButton b) => pressed[(int)b] = true;

    public void SetAxis(PadAxis a, float value) => axes[(int)a] = float.IsFinite(value) ? Math.Clamp(value, a >= PadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;

    public bool GetButton(PadButton b) => down[(int)b];
    public bool GetButtonDown(PadButton b) => pressed[(int)b] || (down[(int)b] && !before[(int)b]);

    /// <summary>The axis with the dead zone taken out, rescaled so that it still reaches 1.</summary>
    public float GetAxis(PadAxis a)
    {
        float v = axes[(int)a];
        float m = MathF.Abs(v);
        return m <= DeadZone ? 0f : MathF.Sign(v) * (m - DeadZone) / (1f - DeadZone);
    }

    /// <summary>Any button held or any axis out of rest.</summary>
    public bool Active
    {
        get
        {
            for (int i = 0; i < down.Length; i++) if (down[i] || pressed[i]) return true;
            for (int i = 0; i < axes.Length; i++) if (GetAxis((PadAxis)i) != 0f) return true;
            return false;
        }
    }

    /// <summary>Lets go of everything (focus lost, gamepad unplugged).</summary>
    public void ReleaseAll()
    {
        Array.Clear(down);
        Array.Clear(axes);
    }

    internal void EndFrame()
    {
        Array.Copy(down, before, down.Length);
        Array.Clear(pressed);
    }
}

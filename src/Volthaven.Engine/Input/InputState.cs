using System.Numerics;

namespace Volthaven.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in pixels from the top-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the game reads from a keyboard.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    A, D, S, W, Q, E, R, F, C, Z, X, Y,
    B, G, H, I, J, K, L, M, N, O, P, T, U, V,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, Plus, Minus,
    /// <summary>The mouse's right button (the left one is finger 0).</summary>
    MouseRight,
    Count,
}

/// <summary>
/// Touches, pointer, wheel and keys for the current frame. The host reports the fingers that are
/// down before each frame; phases (began, moved, stationary, ended) follow from the previous frame.
/// </summary>
public sealed class InputState
{
    const int MaxFingers = 10;

    readonly Touch[] touches = new Touch[MaxFingers];
    int touchCount;
    readonly Vector2[] reported = new Vector2[MaxFingers];
    readonly bool[] reportedDown = new bool[MaxFingers];
    readonly Vector2[] previous = new Vector2[MaxFingers];
    readonly bool[] previousDown = new bool[MaxFingers];
    readonly bool[] taken = new bool[MaxFingers];
    readonly Touch[] worldTouches = new Touch[MaxFingers];
    int worldCount;
    bool worldDirty = true;
    bool wheelTaken;
    readonly bool[] keysDown = new bool[(int)Key.Count];
    readonly bool[] keysBefore = new bool[(int)Key.Count];
    readonly bool[] keysPressed = new bool[(int)Key.Count];
    Vector2 wheelPending;

    /// <summary>The first gamepad, kept by the host like the keys.</summary>
    public Gamepad Pad { get; } = new();

    public int TouchCount => touchCount;
    public Touch GetTouch(int index) => touches[index];

    /// <summary>
    /// The interface takes the touch of <paramref name="fingerId"/>: it began over a widget, and from now
    /// until the finger lifts the world does not see it.
    /// </summary>
    public void Take(int fingerId)
    {
        if ((uint)fingerId >= MaxFingers || taken[fingerId]) return;
        taken[fingerId] = true;
        worldDirty = true;
    }

    /// <summary>Whether the interface took the touch of <paramref name="fingerId"/>.</summary>
    public bool IsTaken(int fingerId) => (uint)fingerId < MaxFingers && taken[fingerId];

    /// <summary>This frame's touches the interface did not take, in the order of <see cref="GetTouch"/>.</summary>
    public int WorldTouchCount
    {
        get
        {
            if (worldDirty)
            {
                worldCount = 0;
                for (int i = 0; i < touchCount; i++)
                    if (!taken[touches[i].FingerId]) worldTouches[worldCount++] = touches[i];
                worldDirty = false;
            }
            return worldCount;
        }
    }

    public Touch GetWorldTouch(int index)
    {
        _ = WorldTouchCount;
        return worldTouches[index];
    }

    /// <summary>The interface used this frame's wheel (it was over a widget).</summary>
    public void TakeWheel() => wheelTaken = true;

    /// <summary>The wheel movement the interface left to the world.</summary>
    public Vector2 WorldWheelDelta => wheelTaken ? Vector2.Zero : WheelDelta;

    /// <summary>The pointer (mouse or first finger) position.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Wheel movement in this frame, in clicks; positive y is away from the player.</summary>
    public Vector2 WheelDelta { get; private set; }

    /// <summary>Screen size in pixels, kept by the host.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>The display's scale factor (1 on ordinary screens, 2 on high-density ones).</summary>
    public float DpiScale { get; set; } = 1f;

    /// <summary>
    /// Finger 0 is a mouse, set by the host: no fingertip hides what it points at, so the game aims at
    /// the pointer itself, and the pointer can push the view at the screen's edge.
    /// </summary>
    public bool IsMouse { get; set; }

    /// <summary>Reports where finger <paramref name="fingerId"/> is for the coming frame.</summary>
    public void SetFinger(int fingerId, bool down, Vector2 position)
    {
        if ((uint)fingerId >= MaxFingers) return;
        reportedDown[fingerId] = down;
        if (down) reported[fingerId] = position;
    }

    public bool IsFingerReportedDown(int fingerId) => (uint)fingerId < MaxFingers && reportedDown[fingerId];

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void AddWheel(Vector2 delta) => wheelPending += delta;

    public void SetKey(Key key, bool down) => keysDown[(int)key] = down;

    /// <summary>
    /// A press the host read from the window's queue of key presses for the coming frame: it counts as a
    /// press even when the key was let go again before the frame (a tap shorter than a frame).
    /// </summary>
    public void PressKey(Key key) => keysPressed[(int)key] = true;

    public bool GetKey(Key key) => keysDown[(int)key];
    public bool GetKeyDown(Key key) => keysPressed[(int)key] || (keysDown[(int)key] && !keysBefore[(int)key]);
    public bool GetKeyUp(Key key) => !keysDown[(int)key] && keysBefore[(int)key];

    /// <summary>Lifts every finger at once (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(reportedDown);
    }

    /// <summary>Turns the reported state into this frame's touches. Called by the host once per frame.</summary>
    internal void BeginFrame()
    {
        touchCount = 0;
        for (int id = 0; id < MaxFingers; id++)
        {
            bool down = reportedDown[id];
            bool was = previousDown[id];
            if (!down && !was)
            {
                // A touch the interface took stays its own through the frame it ends in.
                taken[id] = false;
                continue;
            }
            var t = new Touch { FingerId = id };
            if (down && !was)
            {
                taken[id] = false;
                t.Phase = TouchPhase.Began;
                t.Position = reported[id];
            }
            else if (down)
            {
                t.Position = reported[id];
                t.DeltaPosition = reported[id] - previous[id];
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else
            {
                t.Position = previous[id];
                t.Phase = TouchPhase.Ended;
            }
            touches[touchCount++] = t;
            previous[id] = t.Position;
            previousDown[id] = down;
        }
        if (touchCount > 0 && reportedDown[touches[0].FingerId]) PointerPosition = touches[0].Position;
        WheelDelta = wheelPending;
        wheelPending = Vector2.Zero;
        wheelTaken = false;
        worldDirty = true;
    }

    /// <summary>Remembers this frame's keys so that the next frame can tell presses from holds.</summary>
    internal void EndFrame()
    {
        Array.Copy(keysDown, keysBefore, keysDown.Length);
        Array.Clear(keysPressed);
        Pad.EndFrame();
    }
}

using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Game.Power;

namespace Volthaven.Game.Input;

// Placement without a drag: a click on a sign picks a pole up, the pole follows the pointer (with its
// ring and refusal text, as in a drag), a second click puts it down; Escape or the right button drops
// it at no cost. A press that moves is a drag as before.
public sealed partial class ControlManager
{
    /// <summary>Pixels a press may move and still be a click.</summary>
    public const float ClickSlop = 10f;

    /// <summary>A pole picked up by a click follows the pointer.</summary>
    public bool isCarrying;

    /// <summary>Poles picked up by a click so far.</summary>
    public int pickUps;

    /// <summary>The press now down puts the carried pole down: it neither pans nor drags.</summary>
    bool placingPress;

    /// <summary>Escape was taken by the carried pole this frame.</summary>
    bool escapeTaken;

    Vector2 pressStart;
    float pressMoved;

    /// <summary>A press begins: where, to tell a click from a drag at its end.</summary>
    void NotePress()
    {
        pressStart = cursorPosition;
        pressMoved = 0f;
    }

    void NoteMove() => pressMoved = MathF.Max(pressMoved, Vector2.Distance(cursorPosition, pressStart));

    /// <summary>A mouse click on a sign that started a pole: the pole is carried instead of let go.</summary>
    bool PickUpOnRelease() =>
        World.Input.IsMouse && isTapInteract && pressMoved <= ClickSlop && power is { isAdding: true };

    /// <summary>A press while carrying puts the pole down where the pointer is; true when it did.</summary>
    bool PlaceOnPress()
    {
        if (!isCarrying) return false;
        isCarrying = false;
        placingPress = true;
        if (power is not { isAdding: true }) return true;
        PoleDragStep();
        Release();
        return true;
    }

    /// <summary>Drops the carried pole: it goes, nothing is charged.</summary>
    public void DropCarried()
    {
        if (!isCarrying) return;
        isCarrying = false;
        isTapInteract = false;
        power?.CancelAdd();
    }

    /// <summary>One frame of a carried pole: it follows the pointer; Escape or the right button drop it.</summary>
    void CarryStep(InputState s)
    {
        escapeTaken = false;
        if (!isCarrying) return;
        if (input != InputType.ingame || power is not { isAdding: true })
        {
            // The wire plugged in by itself, or the level ended and took the pole with it.
            isCarrying = false;
            isTapInteract = false;
            return;
        }
        bool back = ControlTable.Pressed(s, ControlAction.Back);
        if (back || s.GetKeyDown(Key.MouseRight))
        {
            escapeTaken = back;
            DropCarried();
            return;
        }
        if (isPressed || keyCarry) return;
        cursorPosition = s.PointerPosition;
        fingerCurPos = cursorPosition;
        PoleDragStep();
        if (power is not { isAdding: true })
        {
            isCarrying = false;
            isTapInteract = false;
        }
    }
}

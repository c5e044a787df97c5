using System.Numerics;
using Volthaven.Engine.Input;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Input;

// Play with keys alone (the keys of the control table; these are the defaults): Tab and Shift+Tab choose a sign (the view goes to it), Enter picks its pole up
// (or cuts its tree); the arrows or W A S D move the pole (with Shift in tenths), or Tab chooses a
// building's free sign; Enter puts the pole down (at the chosen sign: plugged in) and Escape drops it.
// A gamepad's d-pad, A and left stick stand for Tab, Enter and the arrows here.
public sealed partial class ControlManager
{
    /// <summary>World units a tap of an arrow moves the carried pole, with Shift, and per second when held.</summary>
    public const float KeyStepSize = 1f, KeyFineStep = 0.1f, KeyMoveSpeed = 40f;

    /// <summary>Seconds an arrow is held before the pole moves on by itself.</summary>
    public const float KeyRepeatDelay = 0.3f;

    /// <summary>The sign Tab chose, or null.</summary>
    public InteractionObject? keySelected;

    /// <summary>While a pole follows the keys: the building group Tab chose, or null.</summary>
    public ContactGroup? keyPlug;

    /// <summary>The carried pole follows the key cursor, not the pointer.</summary>
    public bool keyCarry;

    /// <summary>Where the keys want the carried pole.</summary>
    public Vector3 keyCursor;

    float keyHeld;
    bool enterTaken;
    readonly List<InteractionObject> keySigns = new();
    readonly List<ContactGroup> keyPlugs = new();

    static bool Shown(ObjInfo[] infos, Transform? under)
    {
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info.col != null && info.col.IsActiveAndEnabled && (under == null || info.Transform.Parent == under)) return true;
        }
        return false;
    }

    /// <summary>One frame of the keys in a level; true when the arrows moved the carried pole (they do not pan then).</summary>
    bool KeyStep(InputState s)
    {
        enterTaken = false;
        var pm = power;
        if (input != InputType.ingame || isPressed || pm == null) return false;
        if (keyCarry && !pm.isAdding)
        {
            // It plugged in, was dropped, or the tool changed.
            keyCarry = false;
            keyPlug = null;
        }
        // Over the level's question or the Controls list the keys move the menus' focus.
        if (ingame?.obj_leave is { ActiveSelf: true } || controlsPanel is { IsOpen: true }) return false;
        var pad = s.Pad;
        bool padBack = pad.GetButtonDown(PadButton.DpadLeft);
        int turn = s.GetKey(Key.LeftShift) || padBack ? -1 : 1;
        if (ControlTable.Pressed(s, ControlAction.Select) || padBack || pad.GetButtonDown(PadButton.DpadRight))
        {
            if (keyCarry) NextPlug(turn);
            else NextSign(turn);
        }
        if (ControlTable.Pressed(s, ControlAction.Confirm) || (pad.Connected && pad.GetButtonDown(PadButton.A)))
        {
            if (keyCarry)
            {
                enterTaken = true;
                // To the chosen building's sign (the wire plugs in there when it reaches), else where it is.
                if (keyPlug is { IsDestroyed: false } plug)
                {
                    var at = plug.Position;
                    keyCursor = new Vector3(at.X, GroundY(at.X, at.Z, keyCursor.Y), at.Z);
                    DragTo(keyCursor);
                }
                keyCarry = false;
                isCarrying = false;
                keyPlug = null;
                if (pm.isAdding) Release();
                return true;
            }
            if (keySelected != null && !keySelected.IsDestroyed && Shown(keySelected.objInfos, null))
            {
                enterTaken = true;
                PickUpByKey(keySelected);
            }
        }
        hint?.ShowSelection(keyCarry ? keyPlug?.Position : keySelected is { IsDestroyed: false } k ? k.Transform.Position : null);
        if (!keyCarry) return false;
        return MoveByKeys(s, pm);
    }

    void NextSign(int turn)
    {
        keySigns.Clear();
        var all = power.interacts;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { IsDestroyed: false } o && o.interactType != InteractType.build && Shown(o.objInfos, null)) keySigns.Add(o);
        keySelected = Next(keySigns, keySelected, turn);
        if (keySelected != null)
        {
            var p = keySelected.Transform.Position;
            follow?.MoveToTarget(new Vector3(p.X, 0f, p.Z));
        }
    }

    void NextPlug(int turn)
    {
        keyPlugs.Clear();
        var all = power.contacts;
        for (int i = 0; i < all.Count; i++)
        {
            var g = all[i];
            if (g == null || g.IsDestroyed || g.main == null || g.main.interactType != InteractType.build || !g.CanPlugIn()) continue;
            if (Shown(g.main.objInfos, g.Transform)) keyPlugs.Add(g);
        }
        keyPlug = Next(keyPlugs, keyPlug, turn);
    }

    /// <summary>The height of the highest ground at (x, z), or <paramref name="otherwise"/> where there is none.</summary>
    float GroundY(float x, float z, float otherwise)
    {
        int n = World.Physics.RaycastAll(new Engine.Physics.Ray(new Vector3(x, 400f, z), -Vector3.UnitY), 800f, layerControlGround, hits);
        float best = float.MaxValue, y = otherwise;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Distance >= best) continue;
            best = hits[i].Distance;
            y = hits[i].Point.Y;
        }
        return y;
    }

    static T? Next<T>(List<T> list, T? current, int turn) where T : class
    {
        if (list.Count == 0) return null;
        int i = current == null ? -1 : list.IndexOf(current);
        if (i < 0) return list[turn > 0 ? 0 : list.Count - 1];
        return list[((i + turn) % list.Count + list.Count) % list.Count];
    }

    /// <summary>Enter on a chosen sign: as a press on it; a pole it starts follows the keys.</summary>
    void PickUpByKey(InteractionObject o)
    {
        follow?.SyncInitTapPos();
        TouchObject(o);
        var pm = power;
        if (!pm.isAdding)
        {
            // A tree is cut (or nothing began): the press ends at once.
            if (isTapInteract) Release();
            return;
        }
        keyCarry = true;
        isCarrying = true;
        keyPlug = null;
        keyHeld = 0f;
        var from = o.Transform.Position;
        keyCursor = new Vector3(from.X, GroundY(from.X, from.Z, from.Y), from.Z);
        DragTo(keyCursor);
    }

    static void Toward(InputState s, ControlAction action, Vector3 way, ref Vector3 dir, ref bool tapped)
    {
        bool pressed = ControlTable.Pressed(s, action);
        if (!pressed && !ControlTable.Held(s, action)) return;
        dir += way;
        tapped |= pressed;
    }

    bool MoveByKeys(InputState s, PowerManager pm)
    {
        var dir = Vector3.Zero;
        bool tapped = false;
        // A tap shorter than a frame is up again before the frame sees it held: its press still moves.
        Toward(s, ControlAction.PanLeft, new Vector3(-1f, 0f, 0f), ref dir, ref tapped);
        Toward(s, ControlAction.PanRight, new Vector3(1f, 0f, 0f), ref dir, ref tapped);
        Toward(s, ControlAction.PanUp, new Vector3(0f, 0f, 1f), ref dir, ref tapped);
        Toward(s, ControlAction.PanDown, new Vector3(0f, 0f, -1f), ref dir, ref tapped);
        var stick = LeftStick(s.Pad);
        if (dir == Vector3.Zero && stick != Vector2.Zero && s.Pad.Connected)
        {
            // The stick moves the pole at the held arrows' speed, slower as it leans less.
            if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
            MoveCursor(new Vector3(stick.X, 0f, stick.Y) * (KeyMoveSpeed * Time.DeltaTime));
            DragTo(keyCursor);
            return true;
        }
        if (dir == Vector3.Zero)
        {
            keyHeld = 0f;
            if (pm.isAdding) DragTo(keyCursor);
            return true;
        }
        float step = 0f;
        if (tapped)
        {
            keyHeld = 0f;
            step = s.GetKey(Key.LeftShift) ? KeyFineStep : KeyStepSize;
        }
        else
        {
            keyHeld += Time.DeltaTime;
            if (keyHeld > KeyRepeatDelay) step = KeyMoveSpeed * Time.DeltaTime;
        }
        if (step > 0f) MoveCursor(dir * step);
        DragTo(keyCursor);
        return true;
    }

    /// <summary>The key cursor moved on the ground, the chosen building let go; the view keeps the pole where it was on the screen.</summary>
    void MoveCursor(Vector3 move)
    {
        keyCursor += move;
        keyCursor.Y = GroundY(keyCursor.X, keyCursor.Z, keyCursor.Y);
        keyPlug = null;
        follow?.MoveCamera(move);
    }
}

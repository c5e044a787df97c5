using System.Numerics;
using EngineCamera = Volthaven.Engine.Rendering.Camera;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Input;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Ui;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Input;

/// <summary>
/// Turns touches into the game's gestures: touch an object to drag out a pole, drag elsewhere to pan
/// (with a glide after), two fingers to zoom. Also switches the interface's event system off while
/// input is stopped.
/// </summary>
public sealed partial class ControlManager : Manager<ControlManager>
{
    [Needed(Optional = true)] CameraFollow? follow = null;
    [Needed(Optional = true)] CameraManager? cam = null;
    [Needed(Optional = true)] ControlsPanel? controlsPanel = null;
    [Needed(Optional = true)] Par.HintService? hints = null;
    [Needed] IngameLogic ingame = null!;
    [Needed(Optional = true)] PlacementHint? hint = null;
    [Needed] PowerManager power = null!;

    /// <summary>Input mode of touch input.</summary>
    public enum InputType
    {
        /// <summary>
        /// A press in this mode can touch objects, drag poles and pan. In menu mode it only anchors
        /// on the ground, and in the other modes TouchDown does nothing. Pinch zoom does not look
        /// at the mode.
        /// </summary>
        ingame = 0,
        menu = 1,
        map = 2,
        chest = 3,
        empty = 4,
    }

    public const float RayDistance = 1500f;
    /// <summary>
    /// Starting limit for NearestHit: a hit at this distance or beyond never replaces index 0.
    /// </summary>
    const float NoHitDistance = 512f;
    const float PinchPerPixel = 0.005f;
    const string ActivateCall = "ControlActivate";

    // Set up with the scene.
    public const int layerControl = Layers.ControlMask;
    public const int layerControlGround = Layers.GroundMask;
    public const int layerInteract = Layers.InteractMask;
    /// <summary>How long input rests after a wire plugged in by itself.</summary>
    public const float PlugInPause = 0.15f;
    /// <summary>
    /// Must be assigned before OnClaimed, which picks the main camera as the first child camera
    /// that is not this one.
    /// </summary>
    public EngineCamera? cameraControl;
    public Transform? controlTransform;

    // Found at creation.
    public EngineCamera? cameraMain;
    public Transform? cameraMainTransform;
    public Transform? cameraControlTransform;
    public EventSystem? eventSystem;
    public readonly PointerEventData pointerData = new() { PointerId = -1 };
    public UIAnimation? uiControl;
    public readonly List<UiRect> rect_controls = new();

    public bool isPressed;
    /// <summary>
    /// One buffer shared by all the ray casts here, so a result must be read before the next cast
    /// overwrites it.
    /// </summary>
    public readonly RaycastHit[] hits = new RaycastHit[5];
    public int rayCount;
    public Vector2 cursorPosition;
    public Touch curTouch;
    /// <summary>
    /// Keeps its last value after a release. A new touch with the same id and the same count
    /// therefore skips ReAnchor and is anchored by TouchDown alone.
    /// </summary>
    public int touchID = -1;
    public readonly List<RaycastResult> castResults = new();
    public bool updateControls;
    public float timer_control_update;
    public float control_update_delay = 0.1f;
    public bool ControlsActivation;
    public InputType input = InputType.menu;
    public InputType inputID = InputType.menu;
    public int prevTouchCount;
    public Vector3 startTouchPos;
    public Vector3 moveTouchPos;
    public Vector3 deltaTouchPos;
    /// <summary>
    /// Has two uses: during a pan it is the smoothed movement per frame that becomes the glide, and
    /// during a pole drag it is the camera's lead towards the finger.
    /// </summary>
    public Vector3 releaseTouch;
    public float zoomDistanceInit;
    /// <summary>
    /// Makes the glide's boost happen once per release; a new press clears it.
    /// </summary>
    public bool isReleased;
    public bool isTapInteract;
    public InteractionObject? tapInteract;
    public float distanceCheck = NoHitDistance;
    public int closestRay;

    static readonly WorldStatic<Vector2> finger = new(Vector2.Zero);

    /// <summary>Where the finger (or cursor) is now, in screen pixels.</summary>
    public static ref Vector2 fingerCurPos => ref finger.Value;

    /// <summary>Input is live.</summary>
    public bool isActive => ControlsActivation;

    /// <summary>
    /// One delegate kept for the manager's life, so a pause does not allocate a new one.
    /// </summary>
    readonly Action controlActivate;

    public ControlManager() => controlActivate = ControlActivate;

    protected override void OnClaimed()
    {
        ControlTable.EnsureLoaded(World);
        var cams = new List<EngineCamera>();
        GetComponentsInChildren(cams, true);
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i] == cameraControl) continue;
            cameraMain = cams[i];
            break;
        }
        cameraMainTransform = cameraMain?.Transform;
        cameraControlTransform = cameraControl?.Transform;
        eventSystem = EventSystem.Of(World);
        uiControl = GetComponentInChildren<UIAnimation>(true);
        GetComponentsInChildren(rect_controls, true);
        if (uiControl != null)
        {
            uiControl.InitUIAnimation();
            uiControl.HideUI(true);
        }
    }

    protected override void Start()
    {
        eventSystem ??= EventSystem.Of(World);
        CollectKeyButtons();
    }

    // ---- modes and activation ----

    public void SetInputID(InputType newInput)
    {
        input = newInput;
        inputID = newInput;
        uiControl?.ShowUI(false);
        if (rect_controls.Count > 1)
        {
            // Sensitivity 1 lies halfway between 0.75 and 1.25, which gives a side of 640.
            float s = ControlAreaSize(DataSettings.data.sensitivity);
            rect_controls[1].SizeDelta = new Vector2(s, s);
        }
        fingerCurPos = cursorPosition;
        // Starts the countdown after which Update hides the control area again.
        updateControls = true;
        timer_control_update = 0f;
    }

    /// <summary>Side of the control area in pixels: 1024 at sensitivity 0.75 or less, 256 at 1.25 or more.</summary>
    public static float ControlAreaSize(float sensitivity) => Mathx.Lerp(1024f, 256f, Mathx.InverseLerp(0.75f, 1.25f, sensitivity));

    public void StopInput()
    {
        CancelInvoke();
        ControlsActivation = false;
        if (EventSystemOrNull() is { } es) es.Enabled = false;
        isPressed = false;
        isCarrying = placingPress = keyCarry = false;
    }

    /// <summary>The press in progress ends here without a release step (the level it belonged to is over).</summary>
    public void ForgetPress()
    {
        isTapInteract = false;
        isCarrying = placingPress = keyCarry = false;
        releaseTouch = Vector3.Zero;
    }

    public void PauseInput(float pauseTime)
    {
        // Has to come before Invoke, because StopInput cancels pending calls and would cancel this
        // one too. A second pause therefore restarts the wait.
        StopInput();
        Invoke(ActivateCall, pauseTime, controlActivate);
    }

    public void ControlActivate()
    {
        if (ControlsActivation) return;
        if (EventSystemOrNull() is { } es) es.Enabled = true;
        var inputState = World.Input;
        // Taken from the pointer because curTouch is not refreshed while input is stopped.
        cursorPosition = inputState.PointerPosition;
        fingerCurPos = cursorPosition;
        releaseTouch = Vector3.Zero;
        int count = FingersDown(inputState);
        // A finger already resting on the screen starts a press at once.
        if (count > 0) curTouch.Phase = TouchPhase.Began;
        InputStep(count);
        ControlsActivation = true;
    }

    /// <summary>
    /// Looks the event system up again when the cached one is missing or destroyed; the result can
    /// still be null, so callers check it.
    /// </summary>
    EventSystem? EventSystemOrNull() => eventSystem != null && !eventSystem.IsDestroyed ? eventSystem : eventSystem = EventSystem.Of(World);

    /// <summary>
    /// Touches that ended or were cancelled this frame are still listed, and must not start a press
    /// when input comes back.
    /// </summary>
    static int FingersDown(InputState s)
    {
        int n = 0;
        for (int i = 0; i < s.WorldTouchCount; i++)
        {
            var p = s.GetWorldTouch(i).Phase;
            if (p != TouchPhase.Ended && p != TouchPhase.Canceled) n++;
        }
        return n;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (updateControls)
        {
            timer_control_update += Time.DeltaTime;
            if (timer_control_update > control_update_delay)
            {
                updateControls = false;
                uiControl?.HideUI(false);
            }
        }
        if (!ControlsActivation) return;

        // Only the touches the interface left: one that began over a widget is the interface's.
        var inputState = World.Input;
        int count = inputState.WorldTouchCount;
        if (count > 0)
        {
            curTouch = inputState.GetWorldTouch(0);
            cursorPosition = curTouch.Position;
            if (curTouch.FingerId != touchID || count != prevTouchCount) ReAnchor(inputState, count);
        }
        InputStep(count);
        if (isPressed && count == 1) SlideStep();
        if (count == 0 && isPressed)
        {
            isPressed = false;
            ReleaseStep();
        }
        CarryStep(inputState);
        KeyStep(inputState);
        MenuStep(inputState);
        DesktopStep(inputState);
        PadStep(inputState);
    }

    void ReAnchor(InputState inputState, int count)
    {
        prevTouchCount = count;
        fingerCurPos = cursorPosition;
        SyncControlCamera();
        if (cameraControl != null)
        {
            var ray = cameraControl.ScreenPointToRay(cursorPosition);
            if (World.Physics.RaycastAll(ray, RayDistance, layerControlGround, hits) > 0)
            {
                startTouchPos = hits[0].Point;
                releaseTouch = Vector3.Zero;
                MoveControlPlane(startTouchPos.Y);
            }
        }
        // The control plane may just have moved, and SlideStep casts against it in this same
        // frame.
        World.Physics.SyncTransforms();
        touchID = curTouch.FingerId;
        // The current spread becomes the baseline, so the first pinch step after a finger joins
        // zooms by zero.
        if (count >= 2) zoomDistanceInit = Vector2.Distance(inputState.GetWorldTouch(0).Position, inputState.GetWorldTouch(1).Position);
    }

    void InputStep(int count)
    {
        if (count > 0) fingerCurPos = cursorPosition;
        if (count > 0 && curTouch.Phase == TouchPhase.Began && !isPressed)
        {
            isReleased = false;
            isPressed = true;
            closestRay = 0;
            TouchDown();
        }

        if (!isPressed)
        {
            if (!isReleased)
            {
                isReleased = true;
                releaseTouch.X *= 1.5f;
                releaseTouch.Z *= 1.5f;
            }
            if (!Mathx.Approximately(releaseTouch, Vector3.Zero))
            {
                releaseTouch = Mathx.Lerp(releaseTouch, Vector3.Zero, Time.DeltaTime * 3f);
                follow?.MoveCamera(releaseTouch);
            }
        }

        var inputState = World.Input;
        if (inputState.WorldTouchCount >= 2)
        {
            float d = Vector2.Distance(inputState.GetWorldTouch(0).Position, inputState.GetWorldTouch(1).Position);
            cam?.SetZoom((d - zoomDistanceInit) * PinchPerPixel);
            zoomDistanceInit = d;
        }
    }

    /// <summary>Whether the finger's position is over a widget of the interface.</summary>
    public bool IsPointerOverWidget()
    {
        var es = EventSystemOrNull();
        if (es == null) return false;
        pointerData.Position = fingerCurPos;
        return es.RaycastAll(pointerData, castResults) > 0;
    }

    void TouchDown()
    {
        if (input == InputType.menu)
        {
            GroundAnchor();
            return;
        }
        if (input != InputType.ingame) return;

        GroundAnchor();
        NotePress();
        if (PlaceOnPress()) return;
        if (cameraMain != null)
        {
            var ray = cameraMain.ScreenPointToRay(cursorPosition);
            int n = World.Physics.RaycastAll(ray, RayDistance, layerInteract, hits);
            if (n > 0)
            {
                // Markers overlap on the screen; the one in front is the one touched.
                var hit = hits[NearestIndex(hits, n)];
                var touched = hit.Collider.GetComponentInParent<InteractionObject>();
                if (touched == null)
                    Log.Warning("A collider on the interact layer belongs to no interaction object: " + hit.Collider.SceneObject.Name);
                else
                {
                    if (World.Input.IsMouse) follow?.Hold();
                    TouchObject(touched);
                    return;
                }
            }
            // No sign under the finger; a full chain's last pole says why it has none.
            else hint?.ExplainPress(cursorPosition);
        }
        isTapInteract = false;
    }

    // ---- the gesture's entry points: what a finger on the world comes to, and what the replay drives ----

    /// <summary>
    /// A press begins on <paramref name="o"/>: without the selected tool's price it is refused while any
    /// move is still open (another tool the coins pay, or a move to undo), and otherwise the level ends
    /// with no coins; a building is no drag; anything else is handed to the placement manager.
    /// </summary>
    public void TouchObject(InteractionObject o)
    {
        tapInteract = o;
        isTapInteract = false;
        if (DataCurrency.data.coins < SelectedPrice())
        {
            var logic = ingame;
            if (logic.HasOpenMove()) hint?.ExplainCoins((int)SessionData.data.TypeSelection, o.Transform.Position);
            else logic.LevelFinish(IngameLogic.FinishResult.no_coins);
            return;
        }
        if (o.interactType == InteractType.build) return;
        isTapInteract = true;
        power.TapAction(o);
    }

    /// <summary>The drag point under the finger, for the pole being dragged out; input rests a moment when the wire plugs in by itself.</summary>
    public void DragTo(Vector3 point)
    {
        if (power.DragTo(point)) PauseInput(PlugInPause);
    }

    /// <summary>The press ends: the placement manager keeps or refuses the pole and sends the view.</summary>
    public void Release()
    {
        isTapInteract = false;
        power.ReleaseAction();
    }

    // With no tool selected nothing is charged, so nothing is checked.
    static int SelectedPrice()
    {
        int sel = (int)SessionData.data.TypeSelection;
        return sel >= 0 && sel < TypePrices.Length ? TypePrices[sel] : 0;
    }

    static float SelectedReach()
    {
        // Clamped rather than rejected: with no tool, a negative selection gets the first tool's
        // reach, whereas SelectedPrice returns 0 for it.
        int sel = Math.Clamp((int)SessionData.data.TypeSelection, 0, MaxPoleDistance.Length - 1);
        return MaxPoleDistance[sel];
    }

    void GroundAnchor()
    {
        SyncControlCamera();
        if (cameraControl == null) return;
        var ray = cameraControl.ScreenPointToRay(cursorPosition);
        distanceCheck = NoHitDistance;
        rayCount = World.Physics.RaycastAll(ray, RayDistance, layerControlGround, hits);
        if (rayCount == 0) return;
        NearestHit();
        startTouchPos = hits[closestRay].Point;
        releaseTouch = Vector3.Zero;
        MoveControlPlane(startTouchPos.Y);
        follow?.SyncInitTapPos();
        World.Physics.SyncTransforms();
    }

    // The ray may pass through stacked ground pieces; the nearest one within 512 is the one seen.
    void NearestHit()
    {
        closestRay = 0;
        for (int i = 0; i < rayCount; i++)
        {
            // Relies on the caller having set rayCount and reset distanceCheck to 512. Hits at
            // 300, 280 and 600 choose index 1; if all are beyond 512, index 0 stands.
            if (hits[i].Distance < distanceCheck)
            {
                distanceCheck = hits[i].Distance;
                closestRay = i;
            }
        }
    }

    static int NearestIndex(RaycastHit[] h, int count)
    {
        // Needs at least one hit. Unlike NearestHit it has no distance limit, and the earlier of
        // two equal hits wins.
        int best = 0;
        for (int i = 1; i < count; i++)
            if (h[i].Distance < h[best].Distance) best = i;
        return best;
    }

    void SyncControlCamera()
    {
        if (cameraControl == null || cameraMain == null || cameraControlTransform == null || cameraMainTransform == null) return;
        cameraControlTransform.SetPositionAndRotation(cameraMainTransform.Position, cameraMainTransform.Rotation);
        // The lens settings must match as well as the pose, or the same screen point would give a
        // different ray in each camera.
        cameraControl.FieldOfView = cameraMain.FieldOfView;
        cameraControl.NearClipPlane = cameraMain.NearClipPlane;
        cameraControl.FarClipPlane = cameraMain.FarClipPlane;
    }

    /// <summary>
    /// Puts the plane at the height of the touched ground, so finger movement is measured at that
    /// level.
    /// </summary>
    void MoveControlPlane(float y)
    {
        if (controlTransform != null) controlTransform.Position = new Vector3(0f, y, 0f);
    }

    void SlideStep()
    {
        if (input != InputType.ingame || placingPress) return;
        if (isTapInteract)
        {
            NoteMove();
            PoleDragStep();
        }
        else PanStep();
    }

    void PanStep()
    {
        if (cameraControl != null && World.Physics.RaycastAll(cameraControl.ScreenPointToRay(cursorPosition), RayDistance, layerControl, hits) > 0)
            moveTouchPos = hits[0].Point;
        var d = startTouchPos - moveTouchPos;
        deltaTouchPos = new Vector3(d.X, 0f, d.Z);
        releaseTouch = Mathx.Lerp(releaseTouch, deltaTouchPos, Time.DeltaTime * 10f);
        follow?.MoveCamera(deltaTouchPos);
        startTouchPos = moveTouchPos;
    }

    void PoleDragStep()
    {
        var session = SessionData.data;
        bool mouse = World.Input.IsMouse;
        if (session.TypeSelection != ContactType.chainsaw)
        {
            // A fingertip hides the pole, so the view drifts ahead with it; a mouse pointer stays on the
            // pole, and the view holds still unless the pointer pushes at the screen's edge.
            if (mouse) EdgePanStep();
            else
            {
                if (cameraControl != null && World.Physics.RaycastAll(cameraControl.ScreenPointToRay(cursorPosition), RayDistance, layerControl, hits) > 0)
                    moveTouchPos = hits[0].Point;
                var d = Mathx.ClampMagnitude(moveTouchPos - startTouchPos, SelectedReach() * 1.5f);
                deltaTouchPos = new Vector3(d.X, 0f, d.Z);
                releaseTouch = Mathx.Lerp(releaseTouch, deltaTouchPos, Time.DeltaTime * 2f);
                follow?.SetAddPosition(releaseTouch);
            }
        }
        if (cameraMain != null)
        {
            var ray = cameraMain.ScreenPointToRay(cursorPosition);
            var plug = Vector3.Zero;
            bool onPlug = mouse && PlugUnder(ray, out plug);
            distanceCheck = NoHitDistance;
            rayCount = World.Physics.RaycastAll(ray, RayDistance, layerControlGround, hits);
            if (rayCount > 0)
            {
                NearestHit();
                // The finger's point is moved out from under the fingertip; the mouse's is where it points.
                moveTouchPos = hits[closestRay].Point + (mouse ? Vector3.Zero : new Vector3(0f, 0f, AddOffset));
            }
            // Pointing at the sign of a building in reach means its plug, though the ground seen behind the
            // sign lies further off; out of reach, the ground there may be where the next pole is wanted.
            if (onPlug)
            {
                var at = new Vector3(plug.X, rayCount > 0 ? moveTouchPos.Y : plug.Y, plug.Z);
                if (Vector3.Distance(at, session.AddInitPosition) <= SelectedReach()) moveTouchPos = at;
            }
        }
        DragTo(moveTouchPos);
    }

    /// <summary>Whether the nearest marker on <paramref name="ray"/> is a free building group the selected wire plugs into, and where that group is.</summary>
    bool PlugUnder(in Ray ray, out Vector3 at)
    {
        at = default;
        int n = World.Physics.RaycastAll(ray, RayDistance, layerInteract, hits);
        float best = float.MaxValue;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Distance >= best) continue;
            var col = hits[i].Collider;
            if (col == null || col.IsDestroyed) continue;
            best = hits[i].Distance;
            var g = col.GetComponentInParent<ContactGroup>();
            found = g != null && !g.isConnected && g.CanPlugIn();
            if (found) at = g!.Position;
        }
        return found;
    }

    /// <summary>Share of the screen's shorter side, along each edge, where a dragging mouse pushes the view.</summary>
    public const float EdgeZone = 0.08f;

    /// <summary>World units per second the view pans with the pointer on the very edge.</summary>
    public const float EdgePanSpeed = 220f;

    /// <summary>
    /// How hard the pointer at <paramref name="p"/> pushes towards each edge of a <paramref name="size"/>
    /// screen: 0 outside the edge zone, growing to 1 on the edge (and beyond it); x right, y down.
    /// </summary>
    public static Vector2 EdgePush(Vector2 p, Vector2 size)
    {
        float zone = MathF.Max(16f, MathF.Min(size.X, size.Y) * EdgeZone);
        return new Vector2(Push(p.X, size.X, zone), Push(p.Y, size.Y, zone));
    }

    static float Push(float v, float length, float zone)
    {
        if (v < zone) return -MathF.Min(1f, 1f - v / zone);
        if (v > length - zone) return MathF.Min(1f, 1f - (length - v) / zone);
        return 0f;
    }

    void EdgePanStep()
    {
        var push = EdgePush(cursorPosition, World.Input.ScreenSize);
        if (push == Vector2.Zero) return;
        // Screen right is world +x, screen up is world +z.
        var step = new Vector3(push.X, 0f, -push.Y) * (EdgePanSpeed * Time.DeltaTime);
        follow?.MoveCamera(step);
    }

    void ReleaseStep()
    {
        if (placingPress)
        {
            placingPress = false;
            return;
        }
        if (isTapInteract) releaseTouch = Vector3.Zero;
        if (input != InputType.ingame) return;
        if (PickUpOnRelease())
        {
            isCarrying = true;
            pickUps++;
            return;
        }
        Release();
    }
}

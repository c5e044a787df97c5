/*
 * Runs one icon's flight as a cycle switched by Enabled. Awake leaves it off; SetInitPos places
 * it, and StartAnimation must come after, because it picks the target relative to the current
 * position. Update moves the icon and, once the timer passes its limit, schedules the callback
 * that switches it off.
 */
using System.Numerics;
using Volthaven.Engine.Animation;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Game.Economy;

/// <summary>
/// One flying reward icon: starts near a point, glides with critically damped smoothing to a random
/// spot close by, begins to hide after half a second and goes idle half a second later.
/// Its local position is the rect's anchored position (x, y) on the canvas.
/// </summary>
public sealed class RewardAnimationIcon : Component
{
    public const float smooth_time = 0.5f;
    public const float smooth_time_fade = 0.5f;
    const string IdleCall = "Idle";
    static readonly int ShowState = Animator.StringToHash("show");
    static readonly int HideState = Animator.StringToHash("hide");

    public Transform thisTransform = null!;
    public Animator? anim;
    public Vector3 targetPos;
    public Vector3 velocity;
    public float timer;
    public bool isFading;
    public float start_min = -40f, start_max = 40f;
    public float random_min = -160f, random_max = 160f;

    UiRect? rect;
    readonly Action idle;

    public RewardAnimationIcon() => idle = () => Enabled = false;

    protected override void Awake()
    {
        thisTransform = Transform;
        anim = GetComponent<Animator>();
        rect = GetComponent<UiRect>();
        Enabled = false;
    }

    public Vector3 LocalPosition
    {
        get => rect != null ? new Vector3(rect.AnchoredPosition, 0f) : thisTransform.LocalPosition;
        set
        {
            if (rect != null) rect.AnchoredPosition = new Vector2(value.X, value.Y);
            else thisTransform.LocalPosition = value;
        }
    }

    public void SetInitPos(Vector3 pos)
    {
        var random = World.Random;
        LocalPosition = new Vector3(pos.X + random.Range(start_min, start_max), pos.Y + random.Range(start_min, start_max), pos.Z);
    }

    public void StartAnimation()
    {
        // Drops an idle call left from an earlier flight, which would otherwise switch the icon
        // off partway through this one.
        CancelInvoke();
        isFading = false;
        timer = 0f;
        var random = World.Random;
        var p = LocalPosition;
        // With pos.X at 100 and the default ranges, the start lies within 60 to 140 and the target
        // within -100 to 300.
        targetPos.X = p.X + random.Range(random_min, random_max);
        targetPos.Y = p.Y + random.Range(random_min, random_max);
        anim?.Play(ShowState, -1, 0f);
        Enabled = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timer += dt;
        // The flag lets this run once per flight: with 0.2 s frames hiding starts on the third, at
        // 0.6, and idle is due 0.5 s later.
        if (!isFading && timer > smooth_time_fade)
        {
            isFading = true;
            anim?.Play(HideState, -1, 0f);
            Invoke(IdleCall, smooth_time_fade, idle);
        }
        LocalPosition = Mathx.SmoothDamp(LocalPosition, targetPos, ref velocity, smooth_time, dt);
    }
}

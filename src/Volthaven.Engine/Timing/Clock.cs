namespace Volthaven.Engine.Timing;

/// <summary>The host's clock: advanced once per frame by the frame time it is given.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the clock accepts, so that a stall does not run a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Most fixed steps one frame runs. A frame longer than that many steps advances the clock by no
    /// more than they cover: the game slows down instead of spending ever longer frames catching up.
    /// </summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled frame time in seconds; during fixed steps it reads the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * TimeScale : deltaTime;
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start-up in real time (for the headless host: the sum of frame times).</summary>
    public double RealtimeSinceStartup => realtimeSource?.Invoke() ?? UnscaledTime;

    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>The device's calendar clock (UTC). Headless, it starts at <see cref="HeadlessEpoch"/> and runs with real time.</summary>
    public DateTime UtcNow => utcSource?.Invoke() ?? HeadlessEpoch.AddSeconds(RealtimeSinceStartup);

    /// <summary>The device's time zone; UTC until the host says otherwise.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;

    public static readonly DateTime HeadlessEpoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    float deltaTime;
    Func<double>? realtimeSource;
    Func<DateTime>? utcSource;

    /// <summary>The desktop host supplies the device clock; tests move the calendar with their own.</summary>
    public void SetUtcSource(Func<DateTime>? source) => utcSource = source;

    /// <summary>The desktop host supplies a monotonic real-time source.</summary>
    public void SetRealtimeSource(Func<double>? source) => realtimeSource = source;

    internal void Advance(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MathF.Min(MaximumDeltaTime, MaximumFixedStepsPerFrame * FixedDeltaTime));
        UnscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * TimeScale;
        Time += deltaTime;
        UnscaledTime += unscaledDelta;
        FrameCount++;
    }

    /// <summary>Runs <paramref name="step"/> for each fixed step that fell due in this frame.</summary>
    internal void RunFixedSteps(Action step)
    {
        float fixedDelta = FixedDeltaTime * TimeScale;
        if (fixedDelta <= 0f) return;
        // A small epsilon so that 0.02-second frames step exactly once each despite float rounding.
        for (int n = 0; n < MaximumFixedStepsPerFrame && FixedTime + fixedDelta <= Time + 1e-6; n++)
        {
            FixedTime += fixedDelta;
            InFixedStep = true;
            try { step(); }
            finally { InFixedStep = false; }
        }
    }
}

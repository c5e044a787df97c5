using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Engine.Audio;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays clips through the world's mixer: one clip with Play/Stop/Pause (optionally looping), and
/// any number of overlapping one-shots. Heard from its transform's position when
/// <see cref="SpatialBlend"/> is above 0, attenuated between <see cref="MinDistance"/> and
/// <see cref="MaxDistance"/> and panned towards the listener's side. A <see cref="LowPassFilter"/> on
/// the same object filters everything it plays. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    struct Shot
    {
        public int Slot, Serial;
        public float Scale;
    }

    readonly List<Shot> shots = new(8);
    AudioMixer? mixer;
    int mainSlot = -1, mainSerial;
    bool paused;
    double pendingStart;
    float volume = 1f, pitch = 1f, blend, pan, minDistance = 1f, maxDistance = 500f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }

    /// <summary>Unaffected by the master listener volume when set (the ambience carries its own).</summary>
    public bool IgnoreListenerVolume { get; set; }

    public float Volume { get => volume; set => volume = Clamp(value, 0f, 1f, 1f); }

    /// <summary>Playback speed and pitch together; 1 is as recorded.</summary>
    public float Pitch { get => pitch; set => pitch = Clamp(value, 0.01f, 3f, 1f); }

    /// <summary>0 plays flat (2D), 1 fully placed in the world (3D), in between a mix of both.</summary>
    public float SpatialBlend { get => blend; set => blend = Clamp(value, 0f, 1f, 0f); }

    /// <summary>Left (-1) to right (1) balance of the flat part.</summary>
    public float PanStereo { get => pan; set => pan = Clamp(value, -1f, 1f, 0f); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Closer than this the sound is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Clamp(value, 0.01f, float.MaxValue, 1f); }

    /// <summary>Linear rolloff reaches silence here; logarithmic rolloff stops falling here.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Clamp(value, 0.01f, float.MaxValue, 500f); }

    /// <summary>Whether the clip started with <see cref="Play()"/> is playing (false while paused).</summary>
    public bool IsPlaying => !paused && MainAlive;

    public bool IsPaused => paused && MainAlive;

    /// <summary>Playback position of the played clip in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float PlaybackTime
    {
        get
        {
            var clip = Clip;
            if (clip == null) return 0f;
            if (!MainAlive) return (float)(pendingStart / clip.Frequency);
            return (float)(Mixer.Position(mainSlot, mainSerial) % clip.Samples / clip.Frequency);
        }
        set
        {
            var clip = Clip;
            if (clip == null || !float.IsFinite(value)) return;
            double frame = Math.Clamp(value * (double)clip.Frequency, 0, clip.Samples - 1);
            if (!MainAlive)
            {
                pendingStart = frame;
                return;
            }
            bool wasPaused = paused;
            StartMain(clip, frame);
            paused = wasPaused;
            SteerAll();
        }
    }

    /// <summary>Overlapping one-shots still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            Prune();
            return shots.Count;
        }
    }

    AudioMixer Mixer => mixer ??= World.Audio();

    bool MainAlive => mainSlot >= 0 && Mixer.IsAlive(mainSlot, mainSerial);

    /// <summary>Plays <see cref="Clip"/> from its start (or from a set <see cref="PlaybackTime"/>), replacing what it played before.</summary>
    public void Play()
    {
        var clip = Clip;
        if (clip == null || !IsActiveAndEnabled) return;
        double start = pendingStart;
        pendingStart = 0;
        paused = false;
        StartMain(clip, start);
        SteerAll();
    }

    void StartMain(AudioClip clip, double start)
    {
        if (mainSlot >= 0) Mixer.StopVoice(mainSlot, mainSerial);
        Settings(1f, out var s);
        mainSlot = Mixer.StartVoice(this, clip, start, Loop, s, out mainSerial);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Prune();
        float scale = Clamp(volumeScale, 0f, float.MaxValue, 1f);
        Settings(scale, out var s);
        int slot = Mixer.StartVoice(this, clip, 0, false, s, out int serial);
        shots.Add(new Shot { Slot = slot, Serial = serial, Scale = scale });
        SteerAll();
    }

    /// <summary>Stops the played clip and every one-shot.</summary>
    public void Stop()
    {
        if (mainSlot >= 0) Mixer.StopVoice(mainSlot, mainSerial);
        mainSlot = -1;
        for (int i = 0; i < shots.Count; i++) Mixer.StopVoice(shots[i].Slot, shots[i].Serial);
        shots.Clear();
        paused = false;
        pendingStart = 0;
    }

    /// <summary>Holds everything this source plays where it is.</summary>
    public void Pause()
    {
        if (paused) return;
        paused = true;
        SteerAll();
    }

    /// <summary>Resumes from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        SteerAll();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    // Gains follow the transforms, the listener and the filter once per frame.
    protected internal override void LateUpdate()
    {
        if (mainSlot < 0 && shots.Count == 0) return;
        if (mainSlot >= 0 && !MainAlive) mainSlot = -1;
        Prune();
        SteerAll();
    }

    void Prune()
    {
        for (int i = shots.Count - 1; i >= 0; i--)
            if (!Mixer.IsAlive(shots[i].Slot, shots[i].Serial)) shots.RemoveAt(i);
    }

    void SteerAll()
    {
        Settings(1f, out var s);
        if (mainSlot >= 0) Mixer.Steer(mainSlot, mainSerial, s);
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = s;
            shot.GainL *= shots[i].Scale;
            shot.GainR *= shots[i].Scale;
            Mixer.Steer(shots[i].Slot, shots[i].Serial, shot);
        }
    }

    void Settings(float scale, out VoiceSettings s)
    {
        Gains(out float l, out float r);
        float v = Mute ? 0f : volume * scale;
        var filter = GetComponent<LowPassFilter>();
        bool filtered = filter != null && filter.IsActiveAndEnabled;
        s = new VoiceSettings
        {
            GainL = l * v,
            GainR = r * v,
            Pitch = pitch,
            Cutoff = filtered ? filter!.CutoffFrequency : 0f,
            Q = filtered ? filter!.LowpassResonanceQ : 1f,
            Paused = paused,
            IgnoreListener = IgnoreListenerVolume,
        };
    }

    /// <summary>Left and right gains from the flat balance and, blended in, the position relative to the listener.</summary>
    void Gains(out float left, out float right)
    {
        PanGains(pan, out left, out right);
        if (blend <= 0f) return;
        var listener = Mixer.Listener;
        // With nobody to hear from, a placed source plays flat.
        if (listener == null) return;
        var lt = listener.Transform;
        var offset = Transform.Position - lt.Position;
        float d = offset.Length();
        float att = Attenuation(d);
        float side = d > 1e-4f ? Vector3.Dot(lt.InverseTransformDirection(offset), Vector3.UnitX) / d : 0f;
        PanGains(side, out float l3, out float r3);
        left += (l3 * att - left) * blend;
        right += (r3 * att - right) * blend;
    }

    /// <summary>The distance gain: 1 within <see cref="MinDistance"/>, then falling with the rolloff.</summary>
    public float Attenuation(float distance)
    {
        float min = minDistance, max = Math.Max(maxDistance, min);
        if (distance <= min) return 1f;
        if (RolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    /// <summary>Balance law: both sides at 1 in the middle, the far side fading out towards a hard pan.</summary>
    static void PanGains(float pan, out float left, out float right)
    {
        float theta = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        left = Math.Min(1f, MathF.Sqrt(2f) * MathF.Cos(theta));
        right = Math.Min(1f, MathF.Sqrt(2f) * MathF.Sin(theta));
    }

    static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}

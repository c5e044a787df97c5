using System.Numerics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Engine.Audio;

public static class AudioWorldExtensions
{
    /// <summary>The world's mixer: listener volume, the listener, and the voices of every source.</summary>
    public static AudioMixer Audio(this World world) => world.Get<AudioMixer>();
}

/// <summary>
/// The software mixer of one world. Sources on the main thread start, stop and steer voices in a
/// fixed set of slots; <see cref="Mix"/> (on the audio thread on the desktop, directly in tests)
/// picks up what changed at the start of each call and renders every playing voice into an
/// interleaved stereo float buffer.
/// <para>
/// Hand-off: each slot carries its start data under a sequence number (odd while the main thread
/// writes it), and its steering values (gains, pitch, pause, filter) as single words that are read
/// whole. Nothing is queued, so a world that nobody mixes (a headless test) cannot pile up work.
/// The mixer reports back, per slot, the position reached and which voice ran to its end.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;
    public const int MaxVoices = 64;

    // Frames over which a change of gain is spread, so volume and pan moves do not click.
    const int RampFrames = 256;

    /// <summary>One voice slot as the two threads share it.</summary>
    sealed class Slot
    {
        // Start data (main writes under Seq; a null Data means stop).
        public int Seq;
        public int Serial;
        public float[]? Data;
        public int Channels;
        public int Frames;
        public int ClipRate;
        public double StartFrame;
        public bool Loop;

        // Steering values (main writes any time; each read whole).
        public float GainL, GainR, Pitch = 1f, Cutoff, Q = 1f;
        public bool Paused, IgnoreListener;

        // Reports (the mixer writes).
        public int EndedSerial;
        public int ReportSerial;
        public double ReportFrame;

        // Main-thread bookkeeping.
        public object? Owner;
        public long StartOrder;
        public bool MainLoop;
    }

    /// <summary>What only the mixing thread touches.</summary>
    struct Voice
    {
        public int SeenSeq;
        public int Serial;
        public float[]? Data;
        public int Channels, Frames, ClipRate;
        public bool Loop;
        public double Pos;
        public float GainL, GainR;
        public bool Fresh;
        public double B0, B1, B2, A1, A2;
        public float CoefCutoff, CoefQ;
        public int CoefRate;
        public double Z1L, Z2L, Z1R, Z2R;
    }

    readonly Slot[] slots = new Slot[MaxVoices];
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly List<AudioListener> listeners = new();
    int nextSerial;
    long startCounter;
    int sampleRate = DefaultSampleRate;
    float listenerVolume = 1f;
    long mixedFrames;

    public AudioMixer()
    {
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot();
    }

    /// <summary>Output rate in Hz; set by the platform before it starts pulling.</summary>
    public int SampleRate
    {
        get => Volatile.Read(ref sampleRate);
        set => Volatile.Write(ref sampleRate, Math.Clamp(value, 8000, 192000));
    }

    /// <summary>The master volume: scales every source that does not ignore the listener volume.</summary>
    public float ListenerVolume
    {
        get => Volatile.Read(ref listenerVolume);
        set => Volatile.Write(ref listenerVolume, float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>The enabled listener that spatial sources are heard from (the first one enabled).</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Frames rendered or skipped so far.</summary>
    public long MixedFrames => Interlocked.Read(ref mixedFrames);

    /// <summary>Voices started and not yet known to have ended (main thread).</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < slots.Length; i++)
                if (IsBusy(slots[i])) n++;
            return n;
        }
    }

    internal void AddListener(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    // ---------------- main thread ----------------

    static bool IsBusy(Slot s) => s.Owner != null && Volatile.Read(ref s.EndedSerial) != s.Serial;

    /// <summary>
    /// Starts <paramref name="clip"/> in a free slot (or the oldest one-shot's, then the oldest voice's)
    /// and returns the slot; <paramref name="serial"/> identifies this voice from then on.
    /// </summary>
    internal int StartVoice(object owner, AudioClip clip, double startFrame, bool loop, in VoiceSettings settings, out int serial)
    {
        int slot = FindSlot();
        var s = slots[slot];
        serial = ++nextSerial;
        if (serial == 0) serial = ++nextSerial;
        Apply(s, settings);
        Interlocked.Increment(ref s.Seq);
        s.Data = clip.Buffer;
        s.Channels = clip.Channels;
        s.Frames = clip.Samples;
        s.ClipRate = clip.Frequency;
        s.StartFrame = Math.Clamp(startFrame, 0, clip.Samples);
        s.Loop = loop;
        s.Serial = serial;
        s.ReportSerial = 0;
        Interlocked.Increment(ref s.Seq);
        s.Owner = owner;
        s.StartOrder = ++startCounter;
        s.MainLoop = loop;
        return slot;
    }

    int FindSlot()
    {
        int oldestShot = -1, oldest = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (!IsBusy(s)) return i;
            if (s.StartOrder < slots[oldest].StartOrder) oldest = i;
            if (!s.MainLoop && (oldestShot < 0 || s.StartOrder < slots[oldestShot].StartOrder)) oldestShot = i;
        }
        return oldestShot >= 0 ? oldestShot : oldest;
    }

    static void Apply(Slot s, in VoiceSettings v)
    {
        s.GainL = v.GainL;
        s.GainR = v.GainR;
        s.Pitch = v.Pitch;
        s.Cutoff = v.Cutoff;
        s.Q = v.Q;
        s.Paused = v.Paused;
        s.IgnoreListener = v.IgnoreListener;
    }

    /// <summary>Steers a playing voice; ignored when the voice has ended or its slot was taken.</summary>
    internal void Steer(int slot, int serial, in VoiceSettings settings)
    {
        var s = slots[slot];
        if (s.Serial == serial) Apply(s, settings);
    }

    internal void StopVoice(int slot, int serial)
    {
        var s = slots[slot];
        if (s.Serial != serial || s.Owner == null) return;
        Interlocked.Increment(ref s.Seq);
        s.Data = null;
        Interlocked.Increment(ref s.Seq);
        s.Owner = null;
    }

    internal bool IsAlive(int slot, int serial)
    {
        var s = slots[slot];
        return s.Serial == serial && s.Owner != null && Volatile.Read(ref s.EndedSerial) != serial;
    }

    /// <summary>The frame the voice has reached, as last reported by the mixer (its start before that).</summary>
    internal double Position(int slot, int serial)
    {
        var s = slots[slot];
        if (s.Serial != serial) return 0;
        double f = Volatile.Read(ref s.ReportFrame);
        return Volatile.Read(ref s.ReportSerial) == serial ? f : s.StartFrame;
    }

    // ---------------- mixing thread ----------------

    /// <summary>
    /// Renders <paramref name="frames"/> stereo frames into <paramref name="output"/> (interleaved
    /// left, right; overwritten). One caller at a time; allocates nothing.
    /// </summary>
    public void Mix(Span<float> output, int frames)
    {
        frames = Math.Clamp(frames, 0, output.Length / 2);
        output[..(frames * 2)].Clear();
        if (Held) return;
        Run(output, frames, true);
    }

    /// <summary>Advances every voice by <paramref name="frames"/> without rendering (silent output).</summary>
    public void Skip(int frames)
    {
        if (!Held) Run(default, Math.Max(0, frames), false);
    }

    volatile bool held;

    /// <summary>Silent while held, every voice kept where it was (the game is held while its window is away).</summary>
    public bool Held
    {
        get => held;
        set => held = value;
    }

    void Run(Span<float> output, int frames, bool render)
    {
        int rate = SampleRate;
        float master = ListenerVolume;
        for (int i = 0; i < voices.Length; i++)
        {
            var s = slots[i];
            ref var v = ref voices[i];
            PickUp(s, ref v);
            if (v.Data == null || frames == 0) continue;
            if (Volatile.Read(ref s.Paused)) continue;
            float g = Volatile.Read(ref s.IgnoreListener) ? 1f : master;
            float tl = Volatile.Read(ref s.GainL) * g, tr = Volatile.Read(ref s.GainR) * g;
            if (v.Fresh)
            {
                v.GainL = tl;
                v.GainR = tr;
                v.Fresh = false;
            }
            double step = v.ClipRate / (double)rate * Math.Clamp(Volatile.Read(ref s.Pitch), 0.01f, 3f);
            bool filter = UpdateFilter(ref v, Volatile.Read(ref s.Cutoff), Volatile.Read(ref s.Q), rate);
            bool ended = render ? Render(ref v, output, frames, tl, tr, step, filter) : Advance(ref v, frames, step);
            Volatile.Write(ref s.ReportFrame, v.Pos);
            Volatile.Write(ref s.ReportSerial, v.Serial);
            if (ended)
            {
                Volatile.Write(ref s.EndedSerial, v.Serial);
                v.Data = null;
            }
        }
        Interlocked.Add(ref mixedFrames, frames);
    }

    static void PickUp(Slot s, ref Voice v)
    {
        int seq = Volatile.Read(ref s.Seq);
        if (seq == v.SeenSeq || (seq & 1) != 0) return;
        var data = s.Data;
        int serial = s.Serial, channels = s.Channels, count = s.Frames, clipRate = s.ClipRate;
        double start = s.StartFrame;
        bool loop = s.Loop;
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref s.Seq) != seq) return; // rewritten meanwhile: take it next time
        v.SeenSeq = seq;
        v.Data = data;
        if (data == null) return;
        v.Serial = serial;
        v.Channels = channels;
        v.Frames = count;
        v.ClipRate = clipRate;
        v.Loop = loop;
        v.Pos = start;
        v.Fresh = true;
        v.Z1L = v.Z2L = v.Z1R = v.Z2R = 0;
    }

    /// <summary>Recomputes the low-pass coefficients when the cutoff changed; false when there is no filter.</summary>
    static bool UpdateFilter(ref Voice v, float cutoff, float q, int rate)
    {
        if (!(cutoff > 0f))
        {
            v.Z1L = v.Z2L = v.Z1R = v.Z2R = 0;
            v.CoefCutoff = 0f;
            return false;
        }
        if (cutoff == v.CoefCutoff && q == v.CoefQ && rate == v.CoefRate) return true;
        v.CoefCutoff = cutoff;
        v.CoefQ = q;
        v.CoefRate = rate;
        LowPassFilter.Coefficients(cutoff, q, rate, out v.B0, out v.B1, out v.B2, out v.A1, out v.A2);
        return true;
    }

    static bool Advance(ref Voice v, int frames, double step)
    {
        v.Pos += step * frames;
        if (v.Pos < v.Frames) return false;
        if (!v.Loop) return true;
        v.Pos %= v.Frames;
        return false;
    }

    static bool Render(ref Voice v, Span<float> output, int frames, float tl, float tr, double step, bool filter)
    {
        var d = v.Data!;
        int n = v.Frames, ch = v.Channels;
        double pos = v.Pos;
        float gl = v.GainL, gr = v.GainR;
        int ramp = Math.Min(frames, RampFrames);
        float dl = (tl - gl) / ramp, dr = (tr - gr) / ramp;
        double b0 = v.B0, b1 = v.B1, b2 = v.B2, a1 = v.A1, a2 = v.A2;
        double z1l = v.Z1L, z2l = v.Z2L, z1r = v.Z1R, z2r = v.Z2R;
        bool ended = false;
        // A clip at the output's rate and pitch takes its samples as they are; any other step is
        // resampled through the windowed sinc, so the clip's band leaves no images above it.
        // (A start set from a time in seconds lands a hair off its frame.)
        bool exact = false;
        if (step == 1.0 && Math.Abs(pos - Math.Round(pos)) < 1e-4)
        {
            pos = Math.Round(pos);
            exact = true;
        }
        bool loop = v.Loop;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                pos -= n;
                if (pos >= n) pos %= n;
            }
            int i0 = (int)pos;
            float l, r;
            if (!exact)
            {
                Interpolate(d, n, ch, loop, i0, pos - i0, out l, out r);
                if (filter)
                {
                    double y = b0 * l + z1l;
                    z1l = b1 * l - a1 * y + z2l;
                    z2l = b2 * l - a2 * y;
                    l = (float)y;
                    if (ch == 1) r = l;
                    else
                    {
                        y = b0 * r + z1r;
                        z1r = b1 * r - a1 * y + z2r;
                        z2r = b2 * r - a2 * y;
                        r = (float)y;
                    }
                }
            }
            else if (ch == 1)
            {
                l = d[i0];
                r = l;
                if (filter)
                {
                    double y = b0 * l + z1l;
                    z1l = b1 * l - a1 * y + z2l;
                    z2l = b2 * l - a2 * y;
                    l = r = (float)y;
                }
            }
            else
            {
                int j0 = i0 * 2;
                l = d[j0];
                r = d[j0 + 1];
                if (filter)
                {
                    double y = b0 * l + z1l;
                    z1l = b1 * l - a1 * y + z2l;
                    z2l = b2 * l - a2 * y;
                    l = (float)y;
                    y = b0 * r + z1r;
                    z1r = b1 * r - a1 * y + z2r;
                    z2r = b2 * r - a2 * y;
                    r = (float)y;
                }
            }
            if (i < ramp)
            {
                gl += dl;
                gr += dr;
            }
            output[i * 2] += l * gl;
            output[i * 2 + 1] += r * gr;
            pos += step;
        }
        if (!ended && pos >= n && !v.Loop) ended = true;
        v.Pos = pos;
        v.GainL = tl;
        v.GainR = tr;
        // Flush tiny filter states so a silent tail does not run on denormals.
        v.Z1L = Math.Abs(z1l) < 1e-20 ? 0 : z1l;
        v.Z2L = Math.Abs(z2l) < 1e-20 ? 0 : z2l;
        v.Z1R = Math.Abs(z1r) < 1e-20 ? 0 : z1r;
        v.Z2R = Math.Abs(z2r) < 1e-20 ? 0 : z2r;
        return ended;
    }

    /// <summary>The clip's frame at <paramref name="i0"/> + <paramref name="frac"/>, through <see cref="SincKernel"/>.</summary>
    static void Interpolate(float[] d, int n, int ch, bool loop, int i0, double frac, out float l, out float r)
    {
        double fp = frac * SincKernel.Phases;
        int p = (int)fp;
        if (p >= SincKernel.Phases) p = SincKernel.Phases - 1;
        float t = (float)(fp - p);
        int first = i0 - (SincKernel.Half - 1);
        if (first >= 0 && first + SincKernel.Taps <= n)
        {
            int lanes = Vector<float>.Count;
            if (ch == 1)
            {
                var table = SincKernel.Mono;
                int row = p * SincKernel.Taps;
                Vector<float> acc0 = Vector<float>.Zero, acc1 = Vector<float>.Zero;
                for (int k = 0; k < SincKernel.Taps; k += lanes)
                {
                    var x = new Vector<float>(d, first + k);
                    acc0 = Vector.FusedMultiplyAdd(x, new Vector<float>(table, row + k), acc0);
                    acc1 = Vector.FusedMultiplyAdd(x, new Vector<float>(table, row + SincKernel.Taps + k), acc1);
                }
                l = r = Vector.Sum(Vector.FusedMultiplyAdd(acc1 - acc0, new Vector<float>(t), acc0));
            }
            else
            {
                var table = SincKernel.Stereo;
                int width = SincKernel.Taps * 2, row = p * width, at = first * 2;
                Vector<float> acc0 = Vector<float>.Zero, acc1 = Vector<float>.Zero;
                for (int k = 0; k < width; k += lanes)
                {
                    var x = new Vector<float>(d, at + k);
                    acc0 = Vector.FusedMultiplyAdd(x, new Vector<float>(table, row + k), acc0);
                    acc1 = Vector.FusedMultiplyAdd(x, new Vector<float>(table, row + width + k), acc1);
                }
                var acc = Vector.FusedMultiplyAdd(acc1 - acc0, new Vector<float>(t), acc0);
                l = Vector.Dot(acc, SincKernel.LeftLanes);
                r = Vector.Sum(acc) - l;
            }
            return;
        }
        // Near the clip's ends: a looping clip wraps, a plain one is silent outside.
        var mono = SincKernel.Mono;
        int w0 = p * SincKernel.Taps, w1 = w0 + SincKernel.Taps;
        float sl = 0f, sr = 0f;
        for (int k = 0; k < SincKernel.Taps; k++)
        {
            int j = first + k;
            if (j < 0 || j >= n)
            {
                if (!loop) continue;
                j %= n;
                if (j < 0) j += n;
            }
            float w = mono[w0 + k] + (mono[w1 + k] - mono[w0 + k]) * t;
            if (ch == 1) sl += d[j] * w;
            else
            {
                sl += d[j * 2] * w;
                sr += d[j * 2 + 1] * w;
            }
        }
        l = sl;
        r = ch == 1 ? sl : sr;
    }
}

/// <summary>How a source wants one of its voices heard right now.</summary>
internal struct VoiceSettings
{
    public float GainL, GainR, Pitch, Cutoff, Q;
    public bool Paused, IgnoreListener;
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Desktop.Audio;

/// <summary>
/// Sends the world's mix to the sound device through a raylib audio stream whose callback pulls
/// the mixer on the audio thread. Without a device the game runs silent (one warning) and the mix
/// advances from the frame loop at real-time pace, so sounds still end when they should.
/// With <c>--audio-capture PATH</c> the mix is also written to a 16-bit WAV file.
/// </summary>
public sealed unsafe class AudioOutput : IDesktopLayer, IDisposable
{
    public const string CaptureOption = "audio-capture";
    const int Rate = AudioMixer.DefaultSampleRate;
    const int DeviceBlock = 1024;
    const int RingFloats = 1 << 18; // about 2.7 s of stereo: the frame loop may stall that long

    // raylib's stream callback carries no user pointer.
    static AudioOutput? active;

    readonly AudioMixer mixer;
    readonly float[] scratch = new float[4096 * 2];
    readonly float[] ring = new float[RingFloats];
    readonly Limiter limiter = new();
    AudioStream stream;
    bool device;
    WavWriter? capture;
    string? capturePath;
    long ringWritten, ringRead;
    int callbackFailures, ringOverflows;
    bool failureReported, overflowReported;
    double pacedSeconds;
    long pacedFrames;

    AudioOutput(AudioMixer mixer) => this.mixer = mixer;

    public bool HasDevice => device;
    public bool Capturing => capture != null;

    /// <summary>Opens the device (or goes silent) and the capture file named by the world's options.</summary>
    public static AudioOutput Open(World world)
    {
        var o = new AudioOutput(world.Audio());
        o.mixer.SampleRate = Rate;
        if (world.Options.TryGetValue(CaptureOption, out var path) && path != "true") o.OpenCapture(Path.GetFullPath(path));
        else if (path == "true") Log.Warning("--" + CaptureOption + " needs a file path; not capturing");
        o.OpenDevice();
        return o;
    }

    void OpenCapture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            capture = new WavWriter(path, 2, Rate);
            capturePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Audio capture unavailable: " + path + " (" + e.Message + ")");
        }
    }

    void OpenDevice()
    {
        // Without a sound device raylib and ALSA each complain on stderr; the game says it once, below.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device: the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(DeviceBlock);
        stream = Raylib.LoadAudioStream(Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("No audio stream on the sound device: the game runs silent");
            Raylib.CloseAudioDevice();
            return;
        }
        active = this;
        device = true;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        Log.Info("Audio output: " + Rate + " Hz stereo" + (capture != null ? ", capturing to " + capturePath : ""));
    }

    static bool alsaQuiet;

    /// <summary>Points ALSA's error printer at a no-op (the library stays loaded, so the handler holds).</summary>
    static void QuietAlsa()
    {
        if (alsaQuiet || !OperatingSystem.IsLinux()) return;
        alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the arguments after the format are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        // An exception escaping here would end the process.
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var o = active;
            if (o == null) output.Clear();
            else o.Render(output, (int)frames);
        }
        catch (Exception)
        {
            output.Clear();
            var o = active;
            if (o != null) Interlocked.Increment(ref o.callbackFailures);
        }
    }

    void Render(Span<float> output, int frames)
    {
        mixer.Mix(output, frames);
        Finish(output);
        if (capture == null) return;
        long w = ringWritten, r = Volatile.Read(ref ringRead);
        if (w - r + output.Length > ring.Length)
        {
            Interlocked.Increment(ref ringOverflows);
            return;
        }
        for (int i = 0; i < output.Length; i++) ring[(w + i) & (RingFloats - 1)] = output[i];
        Volatile.Write(ref ringWritten, w + output.Length);
    }

    /// <summary>Once per frame on the main thread: drains the capture, or mixes at real-time pace without a device.</summary>
    public void Draw(World world) => Update(world.Clock.UnscaledDeltaTime);

    public void Update(float unscaledDeltaTime)
    {
        if (device) DrainRing();
        else Pace(unscaledDeltaTime);
        if (!failureReported && Volatile.Read(ref callbackFailures) > 0)
        {
            failureReported = true;
            Log.Error("Audio mixing failed on the audio thread; those blocks were silent");
        }
        if (!overflowReported && Volatile.Read(ref ringOverflows) > 0)
        {
            overflowReported = true;
            Log.Warning("Audio capture fell behind; some of the sound is missing from " + capturePath);
        }
    }

    void Pace(float dt)
    {
        pacedSeconds += dt;
        long due = (long)(pacedSeconds * Rate) - pacedFrames;
        while (due > 0)
        {
            int n = (int)Math.Min(due, scratch.Length / 2);
            if (capture != null)
            {
                mixer.Mix(scratch, n);
                var block = scratch.AsSpan(0, n * 2);
                Finish(block);
                WriteCapture(block);
            }
            else mixer.Skip(n);
            pacedFrames += n;
            due -= n;
        }
    }

    /// <summary>What is heard: the limited mix, and never beyond full scale (a NaN is silence).</summary>
    void Finish(Span<float> block)
    {
        limiter.Process(block, Rate);
        for (int i = 0; i < block.Length; i++)
        {
            float v = block[i];
            block[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
    }

    void DrainRing()
    {
        if (capture == null) return;
        long w = Volatile.Read(ref ringWritten), r = ringRead;
        while (r < w)
        {
            int start = (int)(r & (RingFloats - 1));
            int n = (int)Math.Min(w - r, RingFloats - start);
            WriteCapture(ring.AsSpan(start, n));
            r += n;
        }
        Volatile.Write(ref ringRead, r);
    }

    void WriteCapture(ReadOnlySpan<float> samples)
    {
        try
        {
            capture!.Write(samples);
        }
        catch (IOException e)
        {
            Log.Warning("Audio capture stopped: " + capturePath + " (" + e.Message + ")");
            CloseCapture();
        }
    }

    void CloseCapture()
    {
        var c = capture;
        capture = null;
        if (c == null) return;
        try
        {
            c.Dispose();
            Log.Info("Audio capture written: " + capturePath + " (" + (c.FramesWritten / (double)Rate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s)");
        }
        catch (IOException e)
        {
            Log.Warning("Audio capture not closed cleanly: " + capturePath + " (" + e.Message + ")");
        }
    }

    public void Dispose()
    {
        if (device)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            active = null;
            Raylib.CloseAudioDevice();
            device = false;
            DrainRing();
        }
        CloseCapture();
    }
}

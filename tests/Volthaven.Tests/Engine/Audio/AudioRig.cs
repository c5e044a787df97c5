using System.Numerics;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Scenes;

namespace Volthaven.Tests.Engine.Audio;

/// <summary>
/// A headless world whose scene holds a listener at the origin (facing +z) and two flat sources,
/// "a" and "b"; the tests pull the mixer by hand as the audio thread would.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    readonly TestWorld world;

    public AudioRig()
    {
        world = new TestWorld(scene => scene.Build(() =>
        {
            scene.CreateObject("listener").AddComponent<AudioListener>();
            var a = scene.CreateObject("a").AddComponent<AudioSource>();
            var b = scene.CreateObject("b").AddComponent<AudioSource>();
            a.PlayOnAwake = b.PlayOnAwake = false;
        }));
        world.Host.Step();
    }

    public TestWorld World => world;
    public AudioMixer Mixer => world.World.Audio();
    public AudioSource A => world.Scene.Find("a")!.GetComponent<AudioSource>()!;
    public AudioSource B => world.Scene.Find("b")!.GetComponent<AudioSource>()!;
    public Transform Listener => world.Scene.Find("listener")!.Transform;

    public AudioSource AddSource(string name, Vector3 position)
    {
        var s = world.Scene.CreateObject(name, position).AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    /// <summary>Runs one frame (sources follow their transforms) and mixes <paramref name="frames"/> frames.</summary>
    public float[] Step(int frames)
    {
        world.Host.Step();
        return Mix(frames);
    }

    public float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        Mixer.Mix(buffer, frames);
        return buffer;
    }

    /// <summary>A mono clip whose sample i is (i + 1) / frames, so a sample tells where playback stood.</summary>
    public static AudioClip Ramp(int frames)
    {
        var clip = AudioClip.Create("ramp", frames, 1, Rate);
        var d = clip.GetWritableData();
        for (int i = 0; i < frames; i++) d[i] = (i + 1) / (float)frames;
        return clip;
    }

    public static AudioClip Constant(float value, int frames = Rate)
    {
        var clip = AudioClip.Create("dc", frames, 1, Rate);
        clip.GetWritableData().Fill(value);
        return clip;
    }

    /// <summary>Root mean square of one channel (0 left, 1 right) from frame <paramref name="from"/> on.</summary>
    public static double Rms(float[] stereo, int channel, int from = 0)
    {
        double sum = 0;
        int n = 0;
        for (int i = from * 2 + channel; i < stereo.Length; i += 2, n++) sum += stereo[i] * (double)stereo[i];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    public void Dispose() => world.Dispose();
}

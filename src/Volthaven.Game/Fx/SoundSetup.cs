using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

/// <summary>
/// The scene set-up of the two sound managers: their clips from Content/Sounds (made by
/// tools/Volthaven.SoundDesign), the pooled source template and the ambience sources with their filters.
/// </summary>
public static class SoundSetup
{
    public const string Folder = "Content/Sounds";
    public const string PooledTemplate = "obj_audio_source";
    public const int AmbienceSources = 2;

    // Placed sounds are heard from the camera, 290 to 460 units above the diorama.
    public const float PooledMinDistance = 300f;
    public const float PooledMaxDistance = 1500f;

    /// <summary>
    /// Both sweeps move the cutoff evenly in pitch (500 Hz × 32^position) rather than in Hz, so the
    /// muffling is heard as even as it sounds.
    /// </summary>
    public static AnimationCurve PitchSweep() => AnimationCurve.Smooth(
        (0f, 0f), (0.25f, Share(0.25f)), (0.5f, Share(0.5f)), (0.75f, Share(0.75f)), (1f, 1f));

    static float Share(float position) =>
        (AmbientManager.changeLowPassMin * MathF.Pow(32f, position) - AmbientManager.changeLowPassMin) /
        (AmbientManager.changeLowPassMax - AmbientManager.changeLowPassMin);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        var folder = Path.Combine(world.ContentRoot, Folder);
        // One warning for a missing folder, rather than one per group.
        bool present = Directory.Exists(folder);
        if (!present) Log.Warning("No sounds in " + folder + ": the game runs silent");
        var template = new Template(PooledTemplate, o =>
        {
            var s = o.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.RolloffMode = AudioRolloffMode.Logarithmic;
            s.MinDistance = PooledMinDistance;
            s.MaxDistance = PooledMaxDistance;
        });
        world.Templates.Add(template);

        var audioObj = scene.CreateObject("AudioManager");
        var audio = audioObj.AddComponent<AudioManager>();
        audio.obj_audio_source = template;
        audio.InterfaceClip = Group(world, present, "interface", 9);
        audio.CurrencyClip = Group(world, present, "currency", 6);
        audio.ResultClip = Group(world, present, "result", 6);
        audio.WhooshClip = Group(world, present, "whoosh", 1);
        audio.PoleAddClip = Group(world, present, "poleadd", 1);
        audio.ConnectClip = Group(world, present, "connect", 1);
        audio.ConnectZapClip = Group(world, present, "connectzap", 1);
        audio.TreeCutClip = Group(world, present, "treecut", 1);
        audio.SparkClip = Group(world, present, "spark", 1);
        audio.MapClip = Group(world, present, "map", 4);
        audio.WaterClip = Group(world, present, "water", 1);
        audio.Coins = Group(world, present, "coins", 1);
        audio.Gems = Group(world, present, "gems", 1);
        audio.Stuff = Group(world, present, "stuff", 1);
        audio.PutCoin = Group(world, present, "putcoin", 1);
        audio.RefuseClip = Group(world, present, "refuse", 1);

        var ambientObj = scene.CreateObject("AmbientManager");
        for (int i = 0; i < AmbienceSources; i++)
        {
            var child = scene.CreateObject("ambient_source_" + i, ambientObj.Transform);
            var s = child.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            child.AddComponent<LowPassFilter>().LowpassResonanceQ = 0.707f;
        }
        var ambient = ambientObj.AddComponent<AmbientManager>();
        ambient.soundList = Group(world, present, "ambient", 2);
        ambient.curveOn = PitchSweep();
        ambient.curveOff = PitchSweep();
    }

    /// <summary>The clips NAME_0.wav, NAME_1.wav … in order, up to the first missing one.</summary>
    public static AudioClip[] Group(World world, bool warn, string name, int expected)
    {
        var dir = Path.Combine(world.ContentRoot, Folder);
        var clips = new List<AudioClip>();
        for (int i = 0; ; i++)
        {
            var path = Path.Combine(dir, name + "_" + i + ".wav");
            if (!File.Exists(path)) break;
            var clip = WavFile.Load(path);
            if (clip == null) break;
            clips.Add(clip);
        }
        if (warn && clips.Count < expected)
            Log.Warning("Sound group '" + name + "' has " + clips.Count + " of its " + expected + " clips in " + dir + "; the missing ones stay silent");
        return clips.ToArray();
    }
}

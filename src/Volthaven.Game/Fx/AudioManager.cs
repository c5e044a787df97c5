using System.Numerics;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;
using Volthaven.Game.Ui;
using Volthaven.Game.Store;

namespace Volthaven.Game.Fx;

/// <summary>
/// Short effects: interface clicks, currency and result jingles and voices as one-shots on one flat
/// source (so they overlap), and sounds in the world on a pool of 20 placed sources taken round-robin.
/// The effect volume is the master listener volume; the ambience ignores it.
/// </summary>
public sealed class AudioManager : Manager<AudioManager>
{
    public const int max_audio = 20;
    public const float currency_delay = 0.1f;
    public const float stuff_delay = 0.25f;

    public Transform thisTransform = null!;
    public AudioSource sound = null!;
    public Template? obj_audio_source;
    public readonly AudioSource[] sounds = new AudioSource[max_audio];
    public int soundID;

    public AudioClip[] InterfaceClip = [], CurrencyClip = [], ResultClip = [], WhooshClip = [], PoleAddClip = [],
        ConnectClip = [], ConnectZapClip = [], TreeCutClip = [], SparkClip = [], MapClip = [], WaterClip = [],
        Coins = [], Gems = [], Stuff = [], PutCoin = [];

    /// <summary>A refused placement (the pole turns red and is taken back).</summary>
    public AudioClip[] RefuseClip = [];

    public readonly Transform[] sndTransforms = new Transform[max_audio];
    public float timer_coin, timer_gem, timer_stuff;

    protected override void OnClaimed()
    {
        thisTransform = Transform;
        sound = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        for (int i = 0; i < max_audio; i++)
        {
            var o = obj_audio_source != null
                ? SceneObject.Scene.Instantiate(obj_audio_source, thisTransform)
                : SceneObject.Scene.CreateObject("obj_audio_source", thisTransform);
            sounds[i] = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>();
            sounds[i].PlayOnAwake = false;
            sndTransforms[i] = o.Transform;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timer_coin += dt;
        timer_gem += dt;
        timer_stuff += dt;
    }

    // ---------------- non-positional ----------------

    public void PlayInterface(int id)
    {
        HapticKit.Of(World).Play(HapticKit.Pattern.Light);
        Flat(At(InterfaceClip, id));
    }

    public void PlayCoinsAdd() => Flat(OneOf(CurrencyClip, 0, 2));
    public void PlayCoinsDeduct() => Flat(At(CurrencyClip, 2));
    public void PlayGemsAdd() => Flat(At(CurrencyClip, 3));
    public void PlayGemsDeduct() => Flat(At(CurrencyClip, 4));

    public void PlayNoCurrency()
    {
        HapticKit.Of(World).Play(HapticKit.Pattern.Failure);
        Flat(At(CurrencyClip, 5));
    }

    public void PlayMapOpen() => Flat(OneOf(MapClip, 0, 2));
    public void PlayMapClose() => Flat(OneOf(MapClip, 2, 4));
    public void PlaySuccess() => Flat(At(ResultClip, 5));
    public void PlaySuccessVoice() => Flat(OneOf(ResultClip, 3, 5));
    public void PlayFailed() => Flat(At(ResultClip, 2));
    public void PlayFailedVoice() => Flat(OneOf(ResultClip, 0, 2));

    public void PlayCoins()
    {
        if (timer_coin < currency_delay) return;
        timer_coin = 0f;
        Flat(OneOf(Coins));
        CaptionLine.Say(CaptionLine.Coins);
    }

    public void PlayGems()
    {
        if (timer_gem < currency_delay) return;
        timer_gem = 0f;
        Flat(OneOf(Gems));
    }

    public void PlayStuff()
    {
        if (timer_stuff < stuff_delay) return;
        timer_stuff = 0f;
        Flat(OneOf(Stuff));
    }

    public void PlayPutCoin() => Flat(OneOf(PutCoin));
    public void PlayWhoosh() => Flat(OneOf(WhooshClip));

    /// <summary>A soft "no" for a refused placement.</summary>
    public void PlayRefuse()
    {
        Flat(OneOf(RefuseClip));
        CaptionLine.Say(CaptionLine.Refused);
    }

    // ---------------- pooled, in the world ----------------

    public void PlayWaterSplash(Vector3 pos) => Pooled(OneOf(WaterClip), pos);
    public void PlayPoleAdd(Vector3 pos) => Pooled(OneOf(PoleAddClip), pos);

    /// <summary>The hum on one pooled source, the zap on the next, both at <paramref name="pos"/>.</summary>
    public void PlayConnect(Vector3 pos)
    {
        Pooled(OneOf(ConnectClip), pos);
        Pooled(OneOf(ConnectZapClip), pos);
    }

    public void PlayTreeCut(Vector3 pos) => Pooled(OneOf(TreeCutClip), pos);
    public void PlaySpark(Vector3 pos) => Pooled(OneOf(SparkClip), pos);

    /// <summary>The effect volume is the master listener volume.</summary>
    public void RefreshVolume() => World.Audio().ListenerVolume = DataSettings.data.volume_sound;

    /// <summary>Each non-positional clip as it starts (the tests listen to which moments sound).</summary>
    public event Action<AudioClip>? FlatPlayed;

    void Flat(AudioClip? clip)
    {
        sound.PlayOneShot(clip);
        if (clip != null) FlatPlayed?.Invoke(clip);
    }

    void Pooled(AudioClip? clip, Vector3 pos)
    {
        sndTransforms[soundID].Position = pos;
        sounds[soundID].PlayOneShot(clip);
        soundID++;
        if (soundID >= max_audio) soundID = 0;
    }

    // A group shorter than its callers expect plays nothing rather than failing; the loader warned about it.
    static AudioClip? At(AudioClip[] group, int index) => (uint)index < (uint)group.Length ? group[index] : null;

    AudioClip? OneOf(AudioClip[] group) => OneOf(group, 0, group.Length);

    AudioClip? OneOf(AudioClip[] group, int min, int max) => At(group, World.Random.Range(min, max));
}

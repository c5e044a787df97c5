using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Game.Fx;

/// <summary>
/// The looping countryside ambience: a shuffle of tracks without repeats, cross-faded between two
/// sources once per fixed step, muffled by a low-pass sweep while menus and results are shown. The
/// sources ignore the master volume and carry the ambience volume themselves.
/// </summary>
public sealed class AmbientManager : Manager<AmbientManager>
{
    public const float changeSoundRange = 0.01f;
    public const float changeLowPassRangeOn = 0.01f;
    public const float changeLowPassRangeOff = 0.015f;
    public const float changeLowPassMin = 500f;
    public const float changeLowPassMax = 16000f;

    /// <summary>The shuffle marks at most this many tracks.</summary>
    public const int MaxTracks = 16;

    public AudioSource[] sounds = [];
    public LowPassFilter[] lowPassFilter = [];
    public AudioClip[] soundList = [];
    public float changeUp, changeDown;
    public float changeLowPass;
    public AnimationCurve curveOn = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve curveOff = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public bool newAmbient;
    public bool onLowPass, offLowPass;

    public readonly bool[] isUsed = new bool[MaxTracks];
    public int curTrackID, tempCurTrackID, soundCurID, soundNextID = 1, rangeMin, rangeMax;
    bool startTrackPending;

    protected override void OnClaimed()
    {
        var found = new List<AudioSource>();
        GetComponentsInChildren(found, true);
        sounds = found.ToArray();
        var filters = new List<LowPassFilter>();
        GetComponentsInChildren(filters, true);
        lowPassFilter = filters.ToArray();
        if (soundList.Length > MaxTracks)
        {
            Log.Warning("Ambient list holds " + soundList.Length + " clips; only the first " + MaxTracks + " are played");
            soundList = soundList[..MaxTracks];
        }
        foreach (var s in sounds)
        {
            s.PlayOnAwake = false;
            s.Loop = true;
            s.IgnoreListenerVolume = true;
            s.Volume = 0f;
        }
        SetCutoff(changeLowPassMin);
        changeLowPass = 0f;
        soundNextID = 1;
        if (soundList.Length > 0)
        {
            ChooseTrack();
            startTrackPending = true;
        }
        NewAmbient();
    }

    static float Volume => DataSettings.data.volume_ambient;

    public void NewAmbient()
    {
        if (soundList.Length == 0 || sounds.Length < 2)
        {
            Log.Warning("No ambient clips in the massive. Canceling 'play ambient'");
            return;
        }
        // The track chosen at start-up is played first, unmarked until it has played, so every
        // track plays once before any repeats from the very first round.
        if (startTrackPending) startTrackPending = false;
        else
        {
            isUsed[curTrackID] = true;
            ChooseTrack();
        }
        var next = sounds[soundNextID];
        next.Clip = soundList[curTrackID];
        next.Play();
        changeUp = 0f;
        changeDown = Volume;
        newAmbient = true;
    }

    /// <summary>A shuffle without repeats: every track once before any comes again, never the one playing.</summary>
    void ChooseTrack()
    {
        // One track can only follow itself.
        if (soundList.Length == 1)
        {
            curTrackID = 0;
            return;
        }
        while (true)
        {
            tempCurTrackID = curTrackID;
            rangeMin = 0;
            rangeMax = soundList.Length;
            for (int i = 0; i < 3; i++)
            {
                curTrackID = World.Random.Range(rangeMin, rangeMax);
                if (!isUsed[curTrackID]) return;
            }
            for (int i = rangeMin; i < rangeMax; i++)
            {
                if (isUsed[i]) continue;
                curTrackID = i;
                return;
            }
            Array.Clear(isUsed);
            isUsed[tempCurTrackID] = true;
            curTrackID = tempCurTrackID;
        }
    }

    /// <summary>True muffles the ambience (menus, results), false opens it (a level).</summary>
    public void LowPass(bool value)
    {
        onLowPass = value;
        offLowPass = !value;
    }

    /// <summary>Sets the ambience volume; at 0 the fades stop and the sources pause until it is raised.</summary>
    public void RefreshVolume()
    {
        float v = Volume;
        foreach (var s in sounds) s.Volume = v;
        if (v <= 0f)
        {
            Enabled = false;
            foreach (var s in sounds) s.Pause();
        }
        else
        {
            Enabled = true;
            foreach (var s in sounds) s.UnPause();
        }
    }

    protected override void FixedUpdate()
    {
        if (newAmbient) CrossFade();
        if (onLowPass)
        {
            changeLowPass -= changeLowPassRangeOn;
            SetCutoff(Cutoff(curveOn, changeLowPass));
            if (changeLowPass <= 0f) onLowPass = false;
        }
        if (offLowPass)
        {
            changeLowPass += changeLowPassRangeOff;
            SetCutoff(Cutoff(curveOff, changeLowPass));
            if (changeLowPass >= 1f) offLowPass = false;
        }
    }

    void CrossFade()
    {
        float v = Volume;
        if (changeUp < v) changeUp += changeSoundRange;
        changeDown -= changeSoundRange;
        sounds[soundCurID].Volume = changeDown;
        sounds[soundNextID].Volume = changeUp;
        if (changeDown <= 0f && changeUp >= v)
        {
            newAmbient = false;
            sounds[soundCurID].Stop();
            soundCurID = soundNextID;
            soundNextID = soundCurID == 0 ? 1 : 0;
        }
    }

    /// <summary>The cutoff for a sweep position: within 500 … 16000 Hz whatever the curve gives.</summary>
    public static float Cutoff(AnimationCurve curve, float position)
    {
        float t = curve.Evaluate(position);
        return Mathx.Lerp(changeLowPassMin, changeLowPassMax, float.IsNaN(t) ? 0f : t);
    }

    void SetCutoff(float hz)
    {
        foreach (var f in lowPassFilter) f.CutoffFrequency = hz;
    }
}

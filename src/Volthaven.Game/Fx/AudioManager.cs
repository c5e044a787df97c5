using Volthaven.Engine.Scene;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

// Minimal for now: silent; remembers the last interface sound asked for. The audio work replaces this file.
public sealed class AudioManager : Component
{
    public static AudioManager Instance => Singleton.Get<AudioManager>();

    public int interfacePlays;
    public int lastInterface = -1;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void PlayInterface(int id)
    {
        interfacePlays++;
        lastInterface = id;
    }

    public void RefreshVolume() { }

    // World sounds of the power network; silent until the audio work lands.
    public int worldPlays;

    public void PlayPoleAdd(System.Numerics.Vector3 pos) => worldPlays++;

    public void PlayConnect(System.Numerics.Vector3 pos) => worldPlays++;

    public void PlayTreeCut(System.Numerics.Vector3 pos) => worldPlays++;

    public void PlaySpark(System.Numerics.Vector3 pos) => worldPlays++;
}

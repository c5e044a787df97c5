using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;

namespace Volthaven.Game.Fx;

// Minimal for now: silent; remembers the last interface sound asked for. The audio work replaces this file.
public sealed class AudioManager : Manager<AudioManager>
{
    public int interfacePlays;
    public int lastInterface = -1;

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

    public void PlayWaterSplash(System.Numerics.Vector3 pos) => worldPlays++;

    public void PlaySpark(System.Numerics.Vector3 pos) => worldPlays++;

    // Interface and result sounds of the economy screens; silent until the audio work lands.
    public int effectPlays;
    public string lastEffect = "";

    void Effect(string name)
    {
        effectPlays++;
        lastEffect = name;
    }

    public void PlayCoinsAdd() => Effect(nameof(PlayCoinsAdd));
    public void PlayGemsAdd() => Effect(nameof(PlayGemsAdd));
    public void PlayGemsDeduct() => Effect(nameof(PlayGemsDeduct));
    public void PlayWhoosh() => Effect(nameof(PlayWhoosh));
    public void PlaySuccess() => Effect(nameof(PlaySuccess));
    public void PlayNoCurrency() => Effect(nameof(PlayNoCurrency));
    public void PlaySuccessVoice() => Effect(nameof(PlaySuccessVoice));
    public void PlayFailed() => Effect(nameof(PlayFailed));
    public void PlayFailedVoice() => Effect(nameof(PlayFailedVoice));

    /// <summary>A soft sound for a refused placement (the pole turns red and is taken back).</summary>
    public void PlayRefuse() => Effect(nameof(PlayRefuse));
}

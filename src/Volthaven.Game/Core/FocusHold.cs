using Volthaven.Engine.Scenes;
using Volthaven.Engine.Storage;

namespace Volthaven.Game.Core;

/// <summary>
/// Holds the game while its window is away (focus lost or minimised): no time passes, no drag goes on
/// and the sound is silent; it resumes where it was. A setting, on unless the player turns it off.
/// </summary>
public sealed class FocusHold : Manager<FocusHold>
{
    public const string PreferenceKey = "pause_unfocused";

    bool unfocused, minimised;

    /// <summary>The player's choice, kept in the preferences.</summary>
    public bool IsOn
    {
        get => GameStorage.Of(World).Preferences.GetInt(PreferenceKey, 1) != 0;
        set
        {
            var prefs = GameStorage.Of(World).Preferences;
            prefs.SetInt(PreferenceKey, value ? 1 : 0);
            prefs.Save();
            Apply();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        unfocused = !focused;
        Apply();
    }

    protected override void OnApplicationPause(bool paused)
    {
        minimised = paused;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (World.Held) World.Hold(false);
        base.OnDestroy();
    }

    void Apply()
    {
        bool hold = (unfocused || minimised) && IsOn;
        if (hold != World.Held) World.Hold(hold);
    }
}

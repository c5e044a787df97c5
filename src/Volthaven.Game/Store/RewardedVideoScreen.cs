/*
 * Counts down a cover on unscaled time and reports through a callback whether it ran out. Play
 * stores the callback and the time left, Update counts down, and Finish, reached from the timeout,
 * Skip or a second Play, hides the cover and answers. The stored callback is also the playing
 * flag.
 */
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Store;

/// <summary>
/// The local stand-in's rewarded "video": a cover with a countdown. Watched through, it grants; closed
/// early, it does not.
/// </summary>
public sealed class RewardedVideoScreen : Manager<RewardedVideoScreen>
{
    public const float Duration = 3f;

    public CanvasGroup? group;
    public Text? text_countdown;

    Action<bool, string>? done;
    string placement = "";
    float left;
    int shownSecond = -1;

    public bool IsPlaying => done != null;

    protected override void OnClaimed()
    {
        SetShown(false);
    }

    void SetShown(bool shown)
    {
        if (group != null)
        {
            group.Alpha = shown ? 1f : 0f;
            group.Interactable = shown;
            group.BlocksRaycasts = shown;
        }
        Enabled = shown;
    }

    public void Play(string placement, Action<bool, string> done)
    {
        // A video still running is answered as not watched before its callback is overwritten.
        if (this.done != null) Finish(false);
        this.placement = placement;
        this.done = done;
        left = Duration;
        shownSecond = -1;
        SetShown(true);
        ShowCount();
    }

    public void Skip()
    {
        if (done != null) Finish(false);
    }

    protected override void Update()
    {
        if (done == null) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) Finish(true);
        else ShowCount();
    }

    void ShowCount()
    {
        // Rounded up: 2.4 seconds left shows 3.
        int s = (int)MathF.Ceiling(left);
        if (s == shownSecond || text_countdown == null) return;
        shownSecond = s;
        text_countdown.Value = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void Finish(bool watched)
    {
        var d = done!;
        // Cleared before the call, so a handler may start another video from inside it.
        done = null;
        SetShown(false);
        d(watched, placement);
    }
}

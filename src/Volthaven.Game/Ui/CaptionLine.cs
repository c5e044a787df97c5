using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;

namespace Volthaven.Game.Ui;

/// <summary>
/// Says in a line of text what a sound that carries meaning says, while the player has captions on:
/// a refusal, a level won or lost, coins being counted. A line stays a moment after its last sound.
/// </summary>
public sealed class CaptionLine : Manager<CaptionLine>
{
    public const string Refused = "caption_refuse";
    public const string Won = "caption_won";
    public const string Lost = "caption_lost";
    public const string Coins = "caption_coins";

    /// <summary>Seconds a caption stays after its sound.</summary>
    public const float HoldTime = 2.5f;

    public Text? text;
    public SceneObject? panel;
    public string shown = "";
    public float timer;

    AccessOptions? access;

    protected override void OnClaimed()
    {
        access = AccessOptions.Of(World);
        panel?.SetActive(false);
    }

    /// <summary>Shows the caption of <paramref name="term"/> when captions are on.</summary>
    public static void Say(string term)
    {
        var line = TryInstance;
        if (line == null || line.access is not { Captions: true }) return;
        line.Show(term);
    }

    void Show(string term)
    {
        timer = HoldTime;
        if (!ReferenceEquals(shown, term) && text != null) text.Value = Terms.Get(World, term);
        shown = term;
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (timer <= 0f) return;
        timer -= Time.UnscaledDeltaTime;
        if (timer > 0f) return;
        shown = "";
        panel?.SetActive(false);
    }
}

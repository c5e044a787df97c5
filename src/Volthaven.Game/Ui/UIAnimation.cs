/*
 * Plays a screen's show and hide states and turns off what no longer needs updating.
 * InitUIAnimation gathers the parts and has to run before the first show or hide, because both
 * work only on what it collected. Show and Hide share one delayed call: after a show it stops just
 * the screen's own animator, after a hide it stops the child parts as well.
 */
using Volthaven.Engine.Animation;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;

namespace Volthaven.Game.Ui;

/// <summary>
/// One per screen: plays its show and hide states and, once they have had time to finish, switches off
/// the screen's animated and text parts so a hidden screen costs nothing per frame.
/// </summary>
public sealed class UIAnimation : Component
{
    const string DisableCall = "DisableAnim";

    public Animator? anim;
    public readonly List<Animator> childAnims = new();
    public readonly List<Text> childTexts = new();
    public readonly List<ScrollView> childScrolls = new();
    public readonly List<Mask> masks = new();
    public RectMask? rectMask;
    public CanvasGroup? group;
    /// <summary>
    /// Seconds from a show or hide to the switch-off; a state that runs longer is cut short.
    /// </summary>
    public float disableAnimTime = 1.5f;

    /// <summary>True between a show and the next hide.</summary>
    public bool IsShown { get; private set; }

    /// <summary>
    /// Built once and reused, since converting an instance method to a delegate on each call would
    /// allocate.
    /// </summary>
    readonly Action disableOwn;
    readonly Action disableAll;

    public UIAnimation()
    {
        disableOwn = DisableOwnAnimator;
        disableAll = DisableParts;
    }

    /// <summary>
    /// Clears the lists first, so it can be repeated; parts added later are missed until it runs
    /// again.
    /// </summary>
    public void InitUIAnimation()
    {
        anim = GetComponent<Animator>();
        group = GetComponent<CanvasGroup>();
        childAnims.Clear();
        childTexts.Clear();
        childScrolls.Clear();
        masks.Clear();
        GetComponentsInChildren(childAnims, true);
        // Kept apart because it also stops after a show, while the child animators run on.
        if (anim != null) childAnims.Remove(anim);
        GetComponentsInChildren(childTexts, true);
        GetComponentsInChildren(childScrolls, true);
        GetComponentsInChildren(masks, true);
        rectMask = GetComponentInChildren<RectMask>(true);
    }

    public void ShowUI(bool prewarmed) => Show("show", prewarmed ? 1f : 0f);
    public void HideUI(bool prewarmed) => Hide("hide", prewarmed ? 1f : 0f);
    public void ShowUI_left() => Show("show_l", 0f);
    public void ShowUI_right() => Show("show_r", 0f);
    public void HideUI_left() => Hide("hide_l", 0f);
    public void HideUI_right() => Hide("hide_r", 0f);

    void Show(string state, float time)
    {
        // Drops a pending switch-off: with 1.5 seconds, a hide followed by a show 1 second later
        // would otherwise lose its parts half a second into the show.
        CancelInvoke(DisableCall);
        IsShown = true;
        SetGroup(true, state);
        PlayOwn(state, time);
        SetParts(true);
        Invoke(DisableCall, disableAnimTime, disableOwn);
    }

    void Hide(string state, float time)
    {
        CancelInvoke(DisableCall);
        IsShown = false;
        SetGroup(false, state);
        PlayOwn(state, time);
        // Only animators are woken; texts, scrolls and masks keep their state, so a screen already
        // hidden does not get its texts back.
        for (int i = 0; i < childAnims.Count; i++) childAnims[i].Enabled = true;
        Invoke(DisableCall, disableAnimTime, disableAll);
    }

    // A hidden screen catches no touches; without an animated state it also jumps to its end look.
    void SetGroup(bool shown, string state)
    {
        if (group == null) return;
        if (anim == null || !anim.HasState(state)) group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }

    void PlayOwn(string state, float time)
    {
        if (anim == null) return;
        // The delayed call may have left it off.
        anim.Enabled = true;
        anim.Play(state, -1, time);
    }

    void DisableOwnAnimator()
    {
        if (anim != null) anim.Enabled = false;
    }

    void DisableParts()
    {
        DisableOwnAnimator();
        SetParts(false);
    }

    void SetParts(bool on)
    {
        for (int i = 0; i < childAnims.Count; i++) childAnims[i].Enabled = on;
        for (int i = 0; i < childTexts.Count; i++) childTexts[i].Enabled = on;
        for (int i = 0; i < childScrolls.Count; i++) childScrolls[i].Enabled = on;
        for (int i = 0; i < masks.Count; i++) masks[i].Enabled = on;
        if (rectMask != null) rectMask.Enabled = on;
    }
}

using Volthaven.Engine.Animation;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

/// <summary>Switches off the animator on the same object (called at the end of a one-off animation).</summary>
public sealed class DisableAnimator : Component
{
    public Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void disableAnimator()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }
}

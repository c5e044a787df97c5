using Volthaven.Engine.Scene;
using Volthaven.Game.Core;

namespace Volthaven.Game.Input;

// Minimal for now: keeps the input mode and the stop/pause flags so the level flow runs.
// Touch gestures replace this file.
public sealed class ControlManager : Component
{
    /// <summary>Input mode of touch input.</summary>
    public enum InputType
    {
        ingame = 0,
        menu = 1,
        map = 2,
        chest = 3,
        empty = 4,
    }

    public static ControlManager Instance => Singleton.Get<ControlManager>();

    /// <summary>Layer mask of the ground under the finger.</summary>
    public int layerControlGround = Layers.GroundMask;

    /// <summary>Layer mask of the interaction objects' marker colliders.</summary>
    public int layerInteract = Layers.InteractMask;

    public InputType inputID = InputType.menu;
    public bool isActive;

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void SetInputID(InputType id) => inputID = id;

    public void StopInput()
    {
        CancelInvoke("ControlActivate");
        isActive = false;
    }

    /// <summary>Input comes back by itself after <paramref name="time"/> seconds.</summary>
    public void PauseInput(float time)
    {
        isActive = false;
        CancelInvoke("ControlActivate");
        Invoke("ControlActivate", time, ControlActivate);
    }

    public void ControlActivate() => isActive = true;
}

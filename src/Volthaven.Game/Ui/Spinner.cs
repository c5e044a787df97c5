using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Ui;

/// <summary>Turns its widget round and round while shown: something is being waited for.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 300f;
    float angle;

    protected override void Update()
    {
        angle = (angle + speed * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Mathx.Euler(0f, 0f, -angle);
    }
}

using Volthaven.Engine.Scenes;
using Volthaven.Game.Stage;

namespace Volthaven.Game.Levels;

/// <summary>Marks a level object inside a stage and carries the level's coin budget.</summary>
public sealed class LvlInfo : Component, IStageChecked
{
    public int Revenue = 500;
    public SceneObject? myObject;

    // A level opens with its revenue as the coins to spend: a negative one is a broken stage, not a harder level.
    public string? CheckFields() => Revenue < 0 ? "Revenue must not be negative, not " + Revenue : null;

    protected override void Awake() => myObject = SceneObject;
}

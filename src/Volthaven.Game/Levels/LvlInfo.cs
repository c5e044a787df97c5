using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Levels;

/// <summary>Marks a level object inside a stage and carries the level's coin budget.</summary>
public sealed class LvlInfo : Component
{
    public int Revenue = 500;
    public SceneObject? myObject;

    protected override void Awake() => myObject = SceneObject;
}

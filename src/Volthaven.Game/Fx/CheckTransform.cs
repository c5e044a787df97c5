using System.Numerics;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Fx;

/// <summary>
/// A load test: <see cref="max_count"/> copies of a template, each moved one unit along +z every frame,
/// through the recorded transforms (<see cref="UseCache"/>) or through each copy's object.
/// </summary>
public sealed class CheckTransform : Component
{
    public Template? template;
    public SceneObject[] objects = [];
    public Transform[] transforms = [];
    public int max_count = 10000;
    public bool UseCache;

    protected override void Awake()
    {
        if (template == null) return;
        objects = new SceneObject[max_count];
        transforms = new Transform[max_count];
        var scene = SceneObject.Scene;
        for (int i = 0; i < max_count; i++)
        {
            objects[i] = scene.Instantiate(template, Transform);
            transforms[i] = objects[i].Transform;
        }
    }

    protected override void Update()
    {
        var step = Vector3.UnitZ;
        if (UseCache)
        {
            var t = transforms;
            for (int i = 0; i < t.Length; i++) t[i].Position += step;
        }
        else
        {
            var o = objects;
            for (int i = 0; i < o.Length; i++) o[i].Transform.Position += step;
        }
    }
}

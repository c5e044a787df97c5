using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Color = Volthaven.Engine.Mathematics.Color;

namespace Volthaven.Game.Fx;

/// <summary>
/// Pools of particle effects played at a world position, one pool per effect identifier, filled when the
/// manager is created and reused round-robin: playing an effect creates nothing.
/// </summary>
public sealed class ParticleManager : Manager<ParticleManager>
{
    /// <summary>The water splash.</summary>
    public const int Splash = 5;

    public ParticleItem[][] prts = [];
    public int[] ids = [];
    public Template? obj_folder;
    public Transform thisTransform = null!;
    public Template?[] objs = [];
    public int maxCount = 4;

    /// <summary>The manager as the scene sets it up: identifiers 0–4 are free, 5 is the splash.</summary>
    public static ParticleManager Build(Scene scene)
    {
        var m = scene.CreateObject("ParticleManager").AddComponent<ParticleManager>();
        m.obj_folder = new Template("fx_folder", static _ => { });
        m.objs = [null, null, null, null, null, new Template("fx_splash", BuildSplash)];
        return m;
    }

    protected override void OnClaimed()
    {
        thisTransform = Transform;
        prts = new ParticleItem[objs.Length][];
        ids = new int[objs.Length];
        var scene = SceneObject.Scene;
        for (int i = 0; i < objs.Length; i++)
        {
            var template = objs[i];
            if (template == null)
            {
                prts[i] = [];
                continue;
            }
            var folder = obj_folder != null ? scene.Instantiate(obj_folder, thisTransform) : scene.CreateObject("fx_folder", thisTransform);
            folder.Name = template.Name;
            var pool = new ParticleItem[Math.Max(0, maxCount)];
            for (int k = 0; k < pool.Length; k++)
            {
                var o = scene.Instantiate(template, folder.Transform);
                pool[k] = o.GetComponent<ParticleItem>() ?? o.AddComponent<ParticleItem>();
            }
            prts[i] = pool;
            ids[i] = 0;
        }
    }

    /// <summary>Plays the next slot of pool <paramref name="id"/> at <paramref name="pos"/>, restarting it if it still plays.</summary>
    public void PlayParticle(Vector3 pos, int id)
    {
        if ((uint)id >= (uint)prts.Length || prts[id].Length == 0) return;
        var pool = prts[id];
        var item = pool[ids[id]];
        item.Position = pos;
        item.Play();
        ids[id] = ids[id] + 1 >= pool.Length ? 0 : ids[id] + 1;
    }

    /// <summary>A burst of white droplets thrown up and falling back, over a low ring of spray.</summary>
    static void BuildSplash(SceneObject root)
    {
        var drops = root.AddComponent<ParticleSystem>();
        drops.Looping = false;
        drops.PlayOnAwake = false;
        drops.Duration = 0.6f;
        drops.RateOverTime = 0f;
        drops.Bursts.Add(new ParticleBurst(0f, 26));
        drops.StartLifetimeMin = 0.5f;
        drops.StartLifetimeMax = 0.9f;
        drops.StartSpeedMin = 6f;
        drops.StartSpeedMax = 11f;
        drops.StartSizeMin = 0.5f;
        drops.StartSizeMax = 1.1f;
        drops.StartColor = new Color(0.92f, 0.97f, 1f, 0.95f);
        drops.GravityModifier = 2f;
        drops.Shape = ParticleShape.Cone;
        drops.ShapeAngle = 22f;
        drops.ShapeRadius = 0.8f;
        drops.SizeOverLifetimeEnd = 0.4f;
        drops.MaxParticles = 40;
        drops.SharedMaterial = new Material(Color.White, ShaderNames.Sprite, "splash") { Blend = BlendMode.Transparent, RenderQueue = 3100 };
        // Particles fly up along the emitter's forward.
        root.Transform.LocalRotation = Engine.Mathematics.Mathx.Euler(-90f, 0f, 0f);

        var spray = root.Scene.CreateObject("Spray", root.Transform);
        var ring = spray.AddComponent<ParticleSystem>();
        ring.Looping = false;
        ring.PlayOnAwake = false;
        ring.Duration = 0.5f;
        ring.RateOverTime = 0f;
        ring.Bursts.Add(new ParticleBurst(0f, 14));
        ring.StartLifetimeMin = 0.6f;
        ring.StartLifetimeMax = 1f;
        ring.StartSpeedMin = 1.5f;
        ring.StartSpeedMax = 3f;
        ring.StartSizeMin = 2f;
        ring.StartSizeMax = 3.2f;
        ring.StartColor = new Color(1f, 1f, 1f, 0.6f);
        ring.Shape = ParticleShape.Hemisphere;
        ring.ShapeRadius = 1.2f;
        ring.SizeOverLifetimeEnd = 1.8f;
        ring.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0.7f)), (1f, new Color(1f, 1f, 1f, 0f)));
        ring.MaxParticles = 20;
        ring.SharedMaterial = drops.SharedMaterial;
        root.AddComponent<ParticleItem>();
    }
}

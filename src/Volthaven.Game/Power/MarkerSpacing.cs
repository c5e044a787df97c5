using System.Numerics;
using Volthaven.Engine.Rendering;
using Volthaven.Engine.Scenes;

namespace Volthaven.Game.Power;

/// <summary>
/// Keeps the signs of neighbouring objects apart on screen: the round markers over poles, trees and contact
/// groups and the light poles' chain signs. Where two of different objects overlap as the camera sees them,
/// each is nudged away from the other by half the overlap and a small gap (never by more than its own
/// radius). Only the drawing moves: the tap spheres stay where their objects put them. Worked out afresh
/// every frame from the signs' own places, so nothing drifts; nothing is allocated.
/// </summary>
public sealed class MarkerSpacing : Component
{
    /// <summary>Pixels kept between two signs that would otherwise touch.</summary>
    public const float Gap = 3f;

    /// <summary>Half the drawn size of a marker and of a chain sign, in the object's units (before the zoom's scale).</summary>
    const float MarkerHalf = 0.55f, SignHalf = 0.32f;

    const int Capacity = 256;

    struct Entry
    {
        public InteractionObject Owner;
        public ObjInfo? Marker;
        public EnergyLeft? Sign;
        public Vector2 At;
        public float Radius;
        public Vector2 Push;
        public float Depth;
    }

    readonly Entry[] entries = new Entry[Capacity];
    int count;

    protected override void LateUpdate()
    {
        var pm = PowerManager.TryInstance;
        var cam = World.Rendering().MainCamera;
        if (pm == null || cam == null) return;
        var view = cam.WorldToCameraMatrix;
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        count = 0;
        var objects = pm.interacts;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o == null || o.IsDestroyed || !o.IsActiveAndEnabled) continue;
            var infos = o.objInfos;
            for (int k = 0; k < infos.Length; k++)
            {
                var info = infos[k];
                if (info == null || info.pointTransform == null) continue;
                if (!info.isActive) { info.Nudge(Vector3.Zero); continue; }
                Add(cam, right, o, info, null, info.RestPointWorld, MarkerHalf * info.thisTransform.LocalScale.X);
            }
            if (o is Pole { energyLeft: { rendSprite: { } sprite } sign } && sprite.Enabled && sprite.IsActiveAndEnabled)
                Add(cam, right, o, null, sign, sign.RestSignWorld, SignHalf * sign.thisTransform.LocalScale.X);
        }
        // A few rounds of pairwise pushes from where the last round left the signs: three close signs
        // settle together rather than one pair undoing the other.
        for (int round = 0; round < Rounds; round++)
        {
            bool moved = false;
            for (int a = 0; a < count; a++)
            {
                ref var ea = ref entries[a];
                for (int b = a + 1; b < count; b++)
                {
                    ref var eb = ref entries[b];
                    if (ReferenceEquals(ea.Owner, eb.Owner)) continue;
                    var d = eb.At + eb.Push - ea.At - ea.Push;
                    float dist = d.Length(), need = ea.Radius + eb.Radius + Gap;
                    if (dist >= need - 0.25f) continue;
                    var dir = dist > 1e-3f ? d / dist : new Vector2(1f, 0f);
                    float half = (need - dist) * 0.5f;
                    ea.Push = Capped(ea.Push - dir * half, ea.Radius);
                    eb.Push = Capped(eb.Push + dir * half, eb.Radius);
                    moved = true;
                }
            }
            if (!moved) break;
        }
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            // Pixels back to world units at the sign's depth (the screen's y runs down).
            float unitsPerPixel = PixelSize(cam, e.Depth);
            var world = (right * e.Push.X - up * e.Push.Y) * unitsPerPixel;
            if (e.Marker != null) e.Marker.Nudge(world);
            else e.Sign!.Nudge(world);
        }
    }

    void Add(Volthaven.Engine.Rendering.Camera cam, Vector3 right, InteractionObject owner, ObjInfo? marker, EnergyLeft? sign, Vector3 at, float half)
    {
        if (count >= Capacity) return;
        var p = cam.WorldToScreenPoint(at);
        if (p.Z <= 0f)
        {
            marker?.Nudge(Vector3.Zero);
            sign?.Nudge(Vector3.Zero);
            return;
        }
        var q = cam.WorldToScreenPoint(at + right * half);
        ref var e = ref entries[count++];
        e.Owner = owner;
        e.Marker = marker;
        e.Sign = sign;
        e.At = new Vector2(p.X, p.Y);
        e.Radius = Vector2.Distance(new Vector2(q.X, q.Y), e.At);
        e.Push = Vector2.Zero;
        e.Depth = p.Z;
    }

    const int Rounds = 6;

    /// <summary>A sign moves at most its own radius from where it belongs.</summary>
    static Vector2 Capped(Vector2 push, float radius)
    {
        float length = push.Length();
        return length > radius ? push * (radius / length) : push;
    }

    /// <summary>World units one pixel spans at <paramref name="depth"/> in front of the camera.</summary>
    static float PixelSize(Volthaven.Engine.Rendering.Camera cam, float depth)
    {
        var proj = cam.ProjectionMatrix;
        // The projection's y scale is 1 / tan(fov / 2) for a perspective camera.
        float scale = MathF.Abs(proj.M22) < 1e-6f ? 1f : proj.M22;
        return 2f * depth / (scale * cam.PixelHeight);
    }

    protected override void OnDestroy() => Array.Clear(entries);
}

using System.Numerics;
using Volthaven.Engine.Hosting;
using Volthaven.Engine.Ui;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Scenes;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Camera;

/// <summary>
/// Where the view goes after a kept placement: the new pole (or the building just wired) and the nearest
/// building still to be powered, both in view clear of the in-level screen's pills and tool bar, by the
/// framing of the level's start (zooming out only where it must).
/// </summary>
public static class ReleaseView
{
    sealed class Scratch
    {
        public readonly List<Vector3> points = new();
        public readonly List<ScreenRect> cover = new();
    }

    static readonly WorldStatic<Scratch> scratch = new(static () => new Scratch());

    /// <summary>
    /// The follow target that frames <paramref name="placed"/> with the nearest unpowered building,
    /// starting from <paramref name="around"/>; the zoom is eased out when they do not fit at the zoom
    /// now. Null outside a level being played.
    /// </summary>
    public static Vector3? Frame(InteractionObject placed, Vector3 around)
    {
        var cam = CameraManager.TryInstance;
        var pm = PowerManager.TryInstance;
        var lm = LevelManager.TryInstance;
        var logic = IngameLogic.TryInstance;
        if (cam == null || pm == null || lm == null || logic == null || UIManager.TryInstance == null
            || UIManager.Screen(UIManager.id.IngameHUD) is not { IsShown: true }) return null;
        var at = placed.Transform.Position;
        Build? next = null;
        float best = float.MaxValue;
        foreach (var o in pm.interacts)
        {
            if (o is not Build { isConnected: false } b || o == placed || o.IsDestroyed) continue;
            var d = b.Transform.Position - at;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < best)
            {
                best = dd;
                next = b;
            }
        }
        var s = scratch.Value;
        s.points.Clear();
        lm.AddFramed(s.points, placed);
        if (next != null) lm.AddFramed(s.points, next);
        int tools = 0;
        foreach (var b in logic.obj_butTypes)
            if (b.ActiveSelf) tools++;
        ScreenBuilder.HudCover(placed.World, tools, s.cover);
        var (target, zoom) = cam.FrameView(s.points, around, s.cover);
        if (zoom < CameraManager.zoomTarget) cam.SetZoom(zoom - CameraManager.zoomTarget);
        return new Vector3(target.X, 0f, target.Z);
    }
}

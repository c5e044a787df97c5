using System.Numerics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Engine.Ui;
using Volthaven.Game.Camera;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Ui;

namespace Volthaven.Game.Power;

/// <summary>
/// Over each building of the level with more than one plug, how many of them are wired ("1/2"): a
/// building counts only once every plug has its wire. Gone once all are.
/// </summary>
public sealed class PlugCounts : Manager<PlugCounts>
{
    [Needed(Optional = true)] CameraManager? cameras = null;
    [Needed(Optional = true)] LevelManager? levels = null;
    [Needed(Optional = true)] UIManager? ui = null;

    /// <summary>The in-level screen the counts stand on.</summary>
    public UiRect? layer;

    /// <summary>How far over a building's middle the count stands, in world units.</summary>
    const float Above = 34f;

    sealed class Label
    {
        public Image pill = null!;
        public Text text = null!;
        public Build? build;
        public int wired = -1, plugs;
    }

    readonly List<Label> labels = new();

    /// <summary>The count shown over <paramref name="b"/>, or null when it shows none.</summary>
    public string? Shown(Build b)
    {
        foreach (var l in labels)
            if (l.build == b && l.pill.SceneObject.ActiveSelf) return l.text.Value;
        return null;
    }

    protected override void LateUpdate()
    {
        var lm = levels;
        bool playing = lm != null && layer != null && ui != null && UIManager.Screen(UIManager.id.IngameHUD) is { IsShown: true };
        int used = 0;
        if (playing)
        {
            var cams = cameras?.Cameras;
            var cam = cams != null && cams.Length > 0 ? cams[0] : null;
            foreach (var b in lm!.builds)
            {
                if (b == null || b.IsDestroyed || b.groups.Length < 2 || cam == null) continue;
                int wired = 0;
                foreach (var g in b.groups)
                    if (g.isConnected) wired++;
                if (wired == b.groups.Length) continue;
                var l = used < labels.Count ? labels[used] : Add();
                used++;
                if (l.build != b || l.wired != wired || l.plugs != b.groups.Length)
                {
                    l.build = b;
                    l.wired = wired;
                    l.plugs = b.groups.Length;
                    l.text.Value = wired + "/" + b.groups.Length;
                }
                var p = cam.WorldToScreenPoint(b.Transform.Position + new Vector3(0f, Above, 0f));
                bool front = p.Z > 0f;
                if (l.pill.SceneObject.ActiveSelf != front) l.pill.SceneObject.SetActive(front);
                if (front) l.pill.Rect.AnchoredPosition = layer!.ScreenToLocal(new Vector2(p.X, p.Y));
            }
        }
        for (int i = used; i < labels.Count; i++)
        {
            labels[i].build = null;
            if (labels[i].pill.SceneObject.ActiveSelf) labels[i].pill.SceneObject.SetActive(false);
        }
    }

    Label Add()
    {
        var pill = UiFactory.Image(layer!.Transform, "obj_plugs" + labels.Count, new Color(0.1f, 0.12f, 0.16f, 0.82f), 24f);
        pill.RaycastTarget = false;
        pill.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 52), new Vector2(0.5f, 0.5f));
        // Behind the rest of the in-level screen.
        pill.Transform.SetSiblingIndex(0);
        var text = UiFactory.Text(pill.Transform, "text_plugs", "", 36f, Color.White);
        text.Rect.Stretch(6, 0, 6, 0);
        text.RaycastTarget = false;
        var l = new Label { pill = pill, text = text };
        labels.Add(l);
        return l;
    }
}

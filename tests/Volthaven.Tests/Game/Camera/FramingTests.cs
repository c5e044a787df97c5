using System.Numerics;
using Volthaven.Engine.Ui;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Power;
using Volthaven.Game.Tooling;

namespace Volthaven.Tests.Game.Camera;

/// <summary>Every level of every shipped stage begins with its substations and buildings in view, clear of the bars and buttons over it.</summary>
public sealed class FramingTests
{
    public static TheoryData<int, int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int, int>();
        for (int stage = 0; stage < StaticData.StageLevels[0].Length; stage++)
            for (int level = 0; level < StaticData.StageLevels[0][stage].Length; level++)
            {
                data.Add(stage, level, 540, 960);
                data.Add(stage, level, 1280, 720);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_starts_with_its_substation_and_buildings_on_screen(int stage, int level, int width, int height)
    {
        using var h = new GameHarness(width, height);
        h.World.Options["hints"] = "off";
        // With the tools a player reaching this level has at the least.
        h.BeginLevel(finishedLevels: SolutionReplay.MinFinished(stage, level), level: level, stage: stage);
        var lm = LevelManager.Instance;
        var current = lm.builds[0].GetComponentInParent<LvlInfo>();
        Assert.NotNull(current);
        var subs = current!.SceneObject.GetComponentsInChildren<Substation>();
        // What covers the level, as laid out on screen: the back button, the counter, the coins and the
        // budget left, the tool buttons shown, the banner advert.
        var scene = h.World.ActiveScene!;
        var cover = new[] { "but_back", "obj_connections", "obj_coins", "obj_budget", "img_banner" }
            .Select(n => scene.Find(n)!.GetComponent<UiRect>()!.ScreenRect)
            .Concat(IngameLogic.Instance.obj_butTypes.Where(b => b.ActiveInHierarchy).Select(b => b.GetComponent<UiRect>()!.ScreenRect))
            .ToList();
        Assert.True(cover.Count > 5, "no tool button shown");
        var seen = new List<string>();
        foreach (var o in subs.Cast<InteractionObject>().Concat(lm.builds.Where(b => !b.isConnected)))
        {
            // The object and the round sign over it.
            foreach (var at in new[] { o.Transform.Position, GameHarness.MarkerOf(o) ?? o.Transform.Position })
            {
                var p = h.ScreenOf(at);
                seen.Add(o.SceneObject.Name + " " + p);
                string where = o.SceneObject.Name + " of stage " + stage + " level " + level + " at " + p + " of " + width + "x" + height;
                Assert.True(p.X > 10 && p.X < width - 10 && p.Y > 10 && p.Y < height - 10, where);
                Assert.False(cover.Any(r => r.Contains(p)), where + " is under " + cover.FirstOrDefault(r => r.Contains(p)));
            }
        }
        Assert.NotEmpty(seen);
    }
}

/*
 * Checks how ObjectManager turns a JSON stage file into a tree of scene objects, and how it
 * reports a file it cannot use. Each test goes through Load, which starts the load, steps the host
 * until the callback fires and returns what it received. One test reads back a stage that uses
 * many kinds of field, one feeds in malformed files paired with the expected fault text, and one
 * asks for a file that was never written. A failed load must call back once with no object and
 * leave nothing in the scene.
 */
using System.Numerics;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Mathematics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Levels;
using Volthaven.Game.Stage;

namespace Volthaven.Tests.Game.Stage;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so stage files,
/// scene and manager are not shared between cases.
/// </summary>
public sealed class LevelStageFormatTests : IDisposable
{
    readonly LevelTestKit kit = new();
    /// <summary>
    /// Both this and holder are filled in by the scene callback that the constructor hands to
    /// kit.Start, so they are usable only once Start has returned.
    /// </summary>
    ObjectManager manager = null!;
    SceneObject holder = null!;

    public LevelStageFormatTests()
    {
        kit.Start(scene =>
        {
            manager = scene.CreateObject("Managers").AddComponent<ObjectManager>();
            holder = scene.CreateObject("Holder");
        }, world => world.Templates.Add(new Template("crate", root =>
        {
            // The template adds a child that the stage text never mentions. That lets the tests
            // point at Crate/Lid, which exists only once the template is built, and at C/Hinge,
            // which never does.
            var lid = root.Scene.CreateObject("Lid", root.Transform);
            lid.Layer = Layers.Blockers;
            lid.Transform.LocalPosition = new Vector3(0, 2, 0);
        })));
    }

    public void Dispose() => kit.Dispose();

    (SceneObject? obj, bool ok, int calls) Load(string path)
    {
        // The callback writes into these locals while the host steps, so they must be read only
        // after the wait below.
        SceneObject? obj = null;
        bool ok = false;
        int calls = 0;
        manager.LoadObject(path, (o, s) => { obj = o; ok = s; calls++; }, holder.Transform);
        Assert.True(kit.Host.StepUntil(() => calls > 0, 300), "the load never completed");
        // The wait ends at the first callback. Three more frames give a wrongly repeated one the
        // chance to raise calls above 1.
        kit.Host.StepFrames(3);
        return (obj, ok, calls);
    }

    /// <summary>
    /// References come in three forms: a plain path such as Level1/Crate starts at the stage root,
    /// ./Child starts at the object holding the component, and .. is its parent. Level0 refers to
    /// objects in Level1, which stands later in the text, so references cannot be resolved in
    /// reading order. Probe leaves out its layer and Crate takes its content from the template.
    /// </summary>
    const string Full = """
    {
      "format": 1,
      "objects": [
        { "name": "Level0", "layer": "ground", "position": [10, 0, -5],
          "components": [ { "type": "LvlInfo", "fields": { "Revenue": 650 } } ],
          "children": [
            { "name": "Probe", "tag": "Probe", "rotation": [0, 90, 0], "scale": 2,
              "components": [ { "type": "StageProbe", "fields": {
                "Count": 3, "Speed": 1.5, "Flag": true, "Label": "hello", "Kind": "fancy",
                "Offset": [1, 2, 3], "Turn": [0, 180, 0], "Tint": "#FF000080",
                "Target": "Level1/Crate", "Other": "./Child", "Level": "..",
                "Points": ["./Child", "Level1/Crate/Lid"], "Numbers": [4, 5, 6],
                "Spawn": "crate", "Radius": 7.5 } } ],
              "children": [ { "name": "Child", "layer": "markers", "active": false } ] }
          ] },
        { "name": "Level1",
          "children": [ { "name": "Crate", "template": "crate", "position": [0, 1, 0] } ] }
      ]
    }
    """;

    [Fact]
    public void A_stage_file_builds_its_tree_with_every_kind_of_field_set_before_wake_up()
    {
        kit.WriteStage("Levels/cntr00/stage00", Full);
        using var log = new LogCapture();
        var (stage, ok, calls) = Load("Levels/cntr00/stage00");

        Assert.True(ok);
        Assert.Equal(1, calls);
        Assert.Empty(log.Warnings);
        Assert.NotNull(stage);
        // The root object is named after the last part of the path and hangs under the transform
        // given to LoadObject.
        Assert.Equal("stage00", stage!.Name);
        Assert.Same(holder.Transform, stage.Transform.Parent);

        var level0 = stage.Transform.Find("Level0")!.SceneObject;
        Assert.Equal(Layers.Ground, level0.Layer);
        Assert.Equal(new Vector3(10, 0, -5), level0.Transform.LocalPosition);
        var info = level0.GetComponent<LvlInfo>()!;
        Assert.Equal(650, info.Revenue);
        Assert.Same(level0, info.myObject);

        var probeObj = stage.Transform.Find("Level0/Probe")!.SceneObject;
        Assert.Equal("Probe", probeObj.Tag);
        Assert.Equal(Layers.Ground, probeObj.Layer); // taken from the parent
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2), probeObj.Transform.LocalScale);
        Assert.True(Mathx.Approximately(Mathx.Euler(0, 90, 0), probeObj.Transform.LocalRotation));
        var child = stage.Transform.Find("Level0/Probe/Child")!.SceneObject;
        Assert.False(child.ActiveSelf);
        Assert.Equal(Layers.Markers, child.Layer);

        var crate = stage.Transform.Find("Level1/Crate")!.SceneObject;
        Assert.Equal(new Vector3(0, 1, 0), crate.Transform.LocalPosition);
        var lid = stage.Transform.Find("Level1/Crate/Lid")!;
        Assert.Equal(Layers.Blockers, lid.SceneObject.Layer);

        var p = probeObj.GetComponent<StageProbe>()!;
        Assert.Equal(3, p.Count);
        // The two AtAwake members hold what the probe saw as it woke. They match the file only if
        // plain values and object references, even to a later level, were set before that moment.
        Assert.Equal(3, p.CountAtAwake);
        Assert.Same(crate, p.TargetAtAwake);
        Assert.Equal(1.5f, p.Speed);
        Assert.True(p.Flag);
        Assert.Equal("hello", p.Label);
        Assert.Equal(ProbeKind.fancy, p.Kind);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.True(Mathx.Approximately(Mathx.Euler(0, 180, 0), p.Turn));
        // The last two hex digits are the alpha: 80 is 128 of 255, about half opaque.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Same(child.Transform, p.Other);
        // The path .. leads to Level0, and because the field holds a LvlInfo, the component on
        // that object is assigned instead of the object.
        Assert.Same(info, p.Level);
        // The array keeps the order of the file and mixes both kinds of path; its second entry
        // reaches into the content of a template.
        Assert.Equal(new[] { child.Transform, lid }, p.Points);
        Assert.Equal(new[] { 4, 5, 6 }, p.Numbers);
        Assert.Equal("crate", p.Spawn!.Name);
        Assert.Equal(7.5f, p.Radius);
    }

    /// <summary>
    /// Each row pairs a stage text with the fault expected in the warning. The place is written as
    /// a path from the root $, with indexes counted from 0: a Revenue of 1.5 on C, the first child
    /// of the second object, is reported at $.objects[1].children[0].components[0].fields.Revenue.
    /// In the row that gives name twice, the fault concerns the later value.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "objects": [ { "name": "L", "components": [ { "type": "LvlInfo", "fields": { "Revenue": "lots" } } ] } ] }""",
          "$.objects[0].components[0].fields.Revenue: expected a number" },
        { """{ "objects": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C", "components": [ { "type": "LvlInfo", "fields": { "Revenue": 1.5 } } ] } ] } ] }""",
          "$.objects[1].children[0].components[0].fields.Revenue: expected a whole number" },
        { """{ "objects": [ { "name": "L", "layer": "lava" } ] }""",
          "$.objects[0].layer: no layer named 'lava'" },
        { """{ "objects": [ { "name": "L", "positon": [0, 0, 0] } ] }""",
          "$.objects[0]: unknown key 'positon'" },
        { """{ "objects": [ { "name": "L", "position": [0, 0] } ] }""",
          "$.objects[0].position: expected [x, y, z]" },
        { """{ "objects": [ { "name": "L", "children": [ { "name": "M", "position": [0, "up", 0] } ] } ] }""",
          "$.objects[0].children[0].position[1]: expected a number" },
        { """{ "objects": [ { "name": "L", "name": "A/B" } ] }""",
          "$.objects[0].name: expected a name that is not empty and has no '/'" },
        { """{ "objects": [ { "name": "G", "components": [ { "type": "TerrainPatch", "fields": { "Areas": [ { "Min": [0, 0] }, { "Height": "tall" } ] } } ] } ] }""",
          "$.objects[0].components[0].fields.Areas[1].Height: expected a number" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "StageProbe", "fields": { "Tint": [1, 0, "red"] } } ] } ] }""",
          "$.objects[0].components[0].fields.Tint[2]: expected a number" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "StageProbe", "fields": { "Kind": 2 } } ] } ] }""",
          "$.objects[0].components[0].fields.Kind: expected one of plain, fancy" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "Windmill" } ] } ] }""",
          "$.objects[0].components[0].type: unknown component type 'Windmill'" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "LvlInfo", "fields": { "Revenu": 5 } } ] } ] }""",
          "$.objects[0].components[0].fields.Revenu: LvlInfo has no public field or settable property 'Revenu'" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "StageProbe", "fields": { "Kind": "odd" } } ] } ] }""",
          "$.objects[0].components[0].fields.Kind: 'odd' is not a ProbeKind; expected one of plain, fancy" },
        { """{ "objects": [ { "name": "L", "components": [ { "type": "StageProbe", "fields": { "Points": ["./Nowhere"] } } ] } ] }""",
          "$.objects[0].components[0].fields.Points[0]: no object at './Nowhere'" },
        { """{ "objects": [ { "name": "L", "template": "barn" } ] }""",
          "$.objects[0].template: no template named 'barn'" },
        { """{ "objects": [ { "name": "L" } """,
          "not valid JSON at line 1" },
        // Only the build can see inside a template.
        { """{ "objects": [ { "name": "C", "template": "crate" }, { "name": "P", "components": [ { "type": "StageProbe", "fields": { "Target": "C/Hinge" } } ] } ] }""",
          "$.objects[1].components[0].fields.Target: no object at 'C/Hinge'" },
        { """{ "objects": [ { "name": "C" }, { "name": "P", "components": [ { "type": "StageProbe", "fields": { "Level": "C" } } ] } ] }""",
          "$.objects[1].components[0].fields.Level: the object at 'C' has no LvlInfo" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_malformed_stage_fails_once_with_a_warning_naming_the_file_and_the_place(string json, string fault)
    {
        kit.WriteStage("Levels/cntr00/stage07", json);
        using var log = new LogCapture();
        var (stage, ok, calls) = Load("Levels/cntr00/stage07");

        Assert.False(ok);
        Assert.Null(stage);
        Assert.Equal(1, calls);
        // File and fault must appear in the same warning, so that one log line is enough to find
        // the mistake. The fault is matched as a part of the text, which leaves room for more
        // words around it.
        Assert.Contains(log.Warnings, w => w.Contains("Content/Levels/cntr00/stage07.json: ", StringComparison.Ordinal)
                                           && w.Contains(fault, StringComparison.Ordinal));
        // This is a second, separate warning from the load itself, and it must match in full, with
        // the path as the caller gave it.
        Assert.Contains("LoadObject failed, path: Levels/cntr00/stage07", log.Warnings);
        // Some faults show up only after objects have been created, as with a path into a
        // template. These two checks make sure that such a half-built tree is removed from both
        // the holder and the scene.
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.DoesNotContain(kit.Scene.AllComponents, c => c is StageProbe or LvlInfo);
    }

    [Fact]
    public void A_missing_stage_fails_once_with_its_path()
    {
        // No stage09 is written, so this covers the path where there is no text to parse: the
        // callback must still arrive, once, or Load would give up after 300 frames.
        using var log = new LogCapture();
        var (stage, ok, calls) = Load("Levels/cntr00/stage09");
        Assert.False(ok);
        Assert.Null(stage);
        Assert.Equal(1, calls);
        Assert.Contains("LoadObject failed, path: Levels/cntr00/stage09", log.Warnings);
    }
}

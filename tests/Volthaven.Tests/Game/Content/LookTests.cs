/*
 * Checks that activating a Look builds the child objects the power network relies on: contact
 * groups with their connection points, tree crowns, blockers and box colliders on the expected
 * layers. Each test configures an inactive object in a fresh world's scene, activates it, then
 * searches the finished hierarchy by name or component. Make does this when a kind, a layer and
 * groups are enough; the tree to cut and the fence are set up by hand because they need a Tree
 * component or a Length.
 */
using System.Numerics;
using Volthaven.Engine.Physics;
using Volthaven.Engine.Scenes;
using Volthaven.Game.Core;
using Volthaven.Game.Power;
using Volthaven.Game.Stage;
using Volthaven.Tests.Engine;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Content;

/// <summary>The stage looks build what the network needs: groups with one point per line, colliders on the right layers.</summary>
public sealed class LookTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The object stays inactive while Kind and Groups are filled in, so that the look builds from
    /// complete settings on activation; activating earlier would let it build before they are set.
    /// </summary>
    SceneObject Make(LookKind kind, int layer, params ContactType[] groups)
    {
        var o = world.Scene.CreateObject(kind.ToString());
        o.Layer = layer;
        o.SetActive(false);
        var look = o.AddComponent<Look>();
        look.Kind = kind;
        look.Groups.AddRange(groups);
        o.SetActive(true);
        return o;
    }

    [Theory]
    [InlineData(LookKind.house, new[] { ContactType.light })]
    [InlineData(LookKind.factory, new[] { ContactType.middle, ContactType.light })]
    [InlineData(LookKind.school, new[] { ContactType.heavy, ContactType.light })]
    [InlineData(LookKind.substation, new[] { ContactType.light, ContactType.light, ContactType.middle, ContactType.heavy })]
    public void Buildings_and_substations_get_their_groups_at_separate_fittings(LookKind kind, ContactType[] types)
    {
        var o = Make(kind, Layers.Blockers, types);
        var groups = new List<ContactGroup>();
        o.GetComponentsInChildren(groups);
        Assert.Equal(types.Length, groups.Count);
        for (int i = 0; i < types.Length; i++)
        {
            Assert.Equal("Group" + i, groups[i].SceneObject.Name);
            Assert.Equal(types[i], groups[i].type);
            var points = new List<Connection>();
            groups[i].GetComponentsInChildren(points);
            // One connection point is expected per wire the type may carry, the limit being looked
            // up by the type's numeric value.
            Assert.Equal(MaxTypeRopes[(int)types[i]], points.Count);
            // Only earlier groups are compared, so each pair is measured once: four substation
            // groups give six distances.
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(groups[i].Transform.Position, groups[j].Transform.Position) > 3f, kind + ": groups " + j + " and " + i + " overlap");
        }
        // The body blocks poles: on the object itself for a building, on the yard for a substation.
        var body = kind == LookKind.substation ? o.Transform.Find("Yard")!.SceneObject : o;
        Assert.Equal(Layers.Blockers, body.Layer);
        Assert.NotNull(body.GetComponent<BoxCollider>());
        Assert.Equal(Layers.Reflection, o.Transform.Find("Body")!.SceneObject.Layer);
    }

    [Fact]
    public void A_tree_to_cut_falls_by_its_crown_and_blocks_by_its_blocker_while_scenery_trees_have_no_group()
    {
        var o = world.Scene.CreateObject("Tree");
        o.SetActive(false);
        o.AddComponent<Look>().Kind = LookKind.oak;
        o.AddComponent<Tree>().interactType = InteractType.tree;
        o.SetActive(true);
        Assert.Equal("Crown", o.Transform.GetChild(0).SceneObject.Name);
        var blocker = o.Transform.Find("Blocker")!.SceneObject;
        Assert.Equal(Layers.Blockers, blocker.Layer);
        Assert.NotNull(blocker.GetComponent<Block>());
        // Taller than a light wire's clearance band starts above a pole's line.
        Assert.True(blocker.GetComponent<BoxCollider>()!.Size.Y > 15f);
        // Passing true also searches inactive objects, so a hidden extra group would be counted
        // too.
        Assert.Single(o.GetComponentsInChildren<ContactGroup>(true));

        var scenery = Make(LookKind.pine, Layers.Default);
        Assert.Empty(scenery.GetComponentsInChildren<ContactGroup>(true));
        Assert.NotNull(scenery.Transform.Find("Blocker"));
    }

    [Fact]
    public void A_fence_is_too_low_for_the_clearance_band_but_stands_in_a_poles_way()
    {
        var o = world.Scene.CreateObject("Fence");
        o.Layer = Layers.Blockers;
        o.SetActive(false);
        var look = o.AddComponent<Look>();
        look.Kind = LookKind.fence;
        look.Length = 30f;
        o.SetActive(true);
        var col = o.GetComponent<BoxCollider>()!;
        // The height must stay far below the 15 that a tree's blocker has to exceed, while the
        // width follows Length: 30, give or take 1.
        Assert.InRange(col.Size.Y, 1f, 8f);
        Assert.InRange(col.Size.X, 29f, 31f);
    }
}

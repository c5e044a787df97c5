/*
 * Tests how poles, buildings and trees behave once they are placed, connected or cut. Most tests
 * build a flat stage, add objects, call Begin, and then act through Select, Tap, Move or Place as
 * a player would. They follow the energy count along a chain of light poles, the wires' attachment
 * points, the pulse of a connected building and the price of a cut, stepping frames where an
 * effect takes time.
 */
using System.Numerics;
using Volthaven.Game.Power;
using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Tests.Game.Power;

public class ObjectTests
{
    /// <summary>
    /// Returns before Begin so that each test can first add its own objects to the ground.
    /// </summary>
    static PowerFixture Flat(int coins = 100_000, bool showPoleLight = false)
    {
        var fx = new PowerFixture(coins, showPoleLight);
        fx.Ground(-190f, 190f, -190f, 190f);
        return fx;
    }

    [Theory]
    [InlineData(ContactType.light, 0)]
    [InlineData(ContactType.middle, 0)]
    public void A_light_pole_from_a_light_substation_or_a_middle_pole_restarts_the_chain(ContactType source, int expected)
    {
        using var fx = Flat();
        InteractionObject from = source == ContactType.light
            ? fx.Substation(Vector3.Zero, (ContactType.light, new Vector3(0f, 10f, 0f)))
            : fx.PresetPole(ContactType.middle, Vector3.Zero);
        // A leftover count from another chain. The new pole must end at 0, not at 4 or 5, because
        // neither source is a light pole that passes a count on.
        fx.S.ActiveEnergyCount = 4;
        fx.Begin(source);
        fx.Select(ContactType.light);
        // From the middle pole this point lies to the side, where its groups are light, so a light
        // wire is accepted.
        var pole = fx.Place(from, new Vector3(25f, 0f, 0f));
        Assert.NotNull(pole);
        Assert.Equal(expected, pole!.EnergyCount);
    }

    [Theory]
    [InlineData(ContactType.light)]
    [InlineData(ContactType.middle)]
    [InlineData(ContactType.heavy)]
    public void Every_wire_attaches_at_the_tip_of_an_insulator(ContactType type)
    {
        using var fx = Flat();
        // The pole stands away from the origin so that a mix-up of local and world positions would
        // show in the distances.
        var pole = fx.PresetPole(type, new Vector3(10f, 0f, -20f));
        fx.Begin();
        foreach (var group in pole.groups)
        {
            // Decided for each group, not for the whole pole: a heavy pole has middle groups at
            // its sides, and their insulators stand upright.
            bool hanging = group.type == ContactType.heavy;
            var points = group.GetPoints();
            Assert.Equal(MaxTypeRopes[(int)group.type], points.Length);
            // points and rends run in parallel, so entry i of one belongs to entry i of the other.
            Assert.Equal(points.Length, group.rends.Length);
            for (int i = 0; i < points.Length; i++)
            {
                // Its insulator: the top of a standing one, the foot of one hanging under the arm.
                var b = group.rends[i].WorldBounds;
                var tip = new Vector3(b.Center.X, hanging ? b.Min.Y : b.Max.Y, b.Center.Z);
                Assert.True(Vector3.Distance(tip, points[i]) < 1e-3f, group.type + " point " + i + " at " + points[i] + ", insulator tip at " + tip);
                Assert.InRange(points[i].Y - pole.thisTransform.Position.Y, hanging ? 20f : 14f, 40f);
            }
        }
    }

    [Fact]
    public void A_light_chain_from_5_to_6_gets_the_spark_and_refuses_a_further_tap()
    {
        using var fx = Flat();
        // The count is preset, which saves building five poles first. One more light pole makes 6,
        // the last count with a sign and the end of the chain.
        var five = fx.PresetPole(ContactType.light, Vector3.Zero, energyCount: 5);
        fx.Begin();
        var six = fx.Place(five, new Vector3(25f, 0f, 0f))!;
        Assert.NotNull(six);
        Assert.Equal(6, six.EnergyCount);
        Assert.NotNull(six.GetComponentInChildren<Sparks>());
        Assert.Null(five.GetComponentInChildren<Sparks>());
        var sign = six.energyLeft!.rendSprite!;
        Assert.Same(fx.PM.spr_energy_left[6], sign.Sprite);
        // Its marker is hidden, and a tap anyway creates nothing.
        Assert.False(six.objInfos[0].isActive);
        Assert.False(six.objInfos[0].col!.Enabled);
        int count = fx.PM.interacts.Count, coins = fx.Coins;
        fx.Tap(six);
        Assert.False(fx.PM.isAdding);
        Assert.False(six.isTap);
        Assert.Equal(count, fx.PM.interacts.Count);
        fx.Release();
        Assert.Equal(coins, fx.Coins);

        // The spark flashes on its first frame and again and again.
        var sparks = six.GetComponentInChildren<Sparks>()!;
        fx.Host.StepFrames(2);
        Assert.True(sparks.isActive);
        // After a flash the delay to the next one is between 0.5 and 2.
        Assert.InRange(sparks.nextSpark, 0.5f, 2f);
    }

    [Fact]
    public void With_pole_lights_a_light_chain_is_unlimited_and_each_pole_lights_up()
    {
        using var fx = Flat(showPoleLight: true);
        var sub = fx.Substation(new Vector3(-180f, 0f, -150f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        fx.Begin();
        InteractionObject from = sub;
        // Eight poles go past the limit of 6 that holds without pole lights. They stand 25 apart,
        // from x = -155 to x = 20, and each is the source of the next.
        for (int i = 1; i <= 8; i++)
        {
            var pole = fx.Place(from, new Vector3(-180f + 25f * i, 0f, -150f));
            Assert.NotNull(pole);
            Assert.Equal(0, pole!.EnergyCount);
            Assert.Null(pole.energyLeft);
            var light = Assert.IsType<LightMaterial>(pole.light);
            Assert.True(light.lightUp);
            from = pole;
        }
        var last = (Pole)from;
        var lamp = Assert.IsType<LightMaterial>(last.light);
        // The light needs 250 frames to reach full power, so 400 leaves room without letting a
        // stuck one run on.
        Assert.True(fx.Host.StepUntil(() => !lamp.lightUp, 400));
        Assert.Equal(10f, lamp.mat!.GetFloat("_LightPower"));
    }

    [Fact]
    public void A_building_with_two_groups_of_different_types_is_connected_only_when_both_are()
    {
        using var fx = Flat();
        var light = fx.Substation(new Vector3(-20f, 0f, 0f), (ContactType.light, new Vector3(0f, 10f, 0f)));
        var middle = fx.Substation(new Vector3(20f, 0f, 0f), (ContactType.middle, new Vector3(0f, 10f, 0f)));
        var house = fx.Building(new Vector3(0f, 0f, 20f), ContactType.light, ContactType.middle);
        fx.Begin();
        Assert.True(house.objInfos[0].isActive);
        Assert.False(house.objInfos[1].isActive);
        var ring = house.highlight!.prt!.prt!;
        Assert.True(ring.IsEmitting);
        Assert.Same(fx.PM.mat_connection_types[(int)ContactType.light], ring.SharedMaterial);

        fx.Tap(light);
        // The move alone connects the wire when the point is at a matching group; no release
        // follows. Y is set to 0 because the finger moves over the ground while the group sits
        // higher.
        fx.Move(house.groups[0].Position with { Y = 0f });
        Assert.True(house.groups[0].isConnected);
        Assert.False(house.isConnected);
        Assert.False(house.buildLightUp);
        // Its group is served, so the marker goes although the house as a whole is still waiting
        // for the middle wire.
        Assert.False(house.objInfos[0].isActive);

        fx.Select(ContactType.middle);
        Assert.True(house.objInfos[1].isActive);
        fx.Tap(middle);
        fx.Move(house.groups[1].Position with { Y = 0f });
        Assert.True(house.groups[1].isConnected);
        Assert.True(house.isConnected);
        Assert.True(house.buildLightUp);
        Assert.False(ring.IsEmitting);
        Assert.Equal(TypePrices[0] + TypePrices[1], fx.CoinsUsed);

        // The pulse stretches the house up to 1.75 and back; only then does it count.
        float peak = 1f;
        int frames = 0;
        while (house.buildLightUp && frames++ < 600)
        {
            // Read before each step, so it holds for every frame in which the pulse is still
            // running.
            Assert.Equal(0, fx.S.BuildsConnected);
            fx.Host.Step();
            peak = MathF.Max(peak, house.thisTransform.LocalScale.Y);
        }
        Assert.False(house.buildLightUp);
        Assert.Equal(1.75f, peak, 3);
        Assert.Equal(Vector3.One, house.thisTransform.LocalScale);
        Assert.Equal(1, fx.S.BuildsConnected);
        // Further frames must not count the same house again.
        fx.Host.StepFrames(30);
        Assert.Equal(1, fx.S.BuildsConnected);
    }

    [Fact]
    public void The_chainsaw_cuts_a_tree_for_25_once_and_a_tree_tapped_without_the_coins_is_only_marked()
    {
        // 30 coins pay for one cut at 25 and leave 5, too few for the second tree.
        using var fx = Flat(coins: 30);
        var a = fx.Tree(new Vector3(0f, 0f, 0f));
        var b = fx.Tree(new Vector3(40f, 0f, 0f));
        fx.Begin(ContactType.chainsaw);
        Assert.True(a.objInfos[0].isActive);

        fx.Tap(a);
        Assert.Equal(5, fx.Coins);
        Assert.Equal(TypePrices[3], fx.CoinsUsed);
        Assert.True(a.goRemove);
        Assert.False(a.objInfos[0].isActive);
        // The collider goes at the tap, before the removal animation ends, so wires can pass at
        // once.
        Assert.False(a.block!.cols[0].Enabled);
        fx.Tap(a);
        Assert.Equal(5, fx.Coins);

        fx.Tap(b);
        // The tap marks the group as connected even though nothing was paid. goRemove and the
        // collider are what tell a cut tree from a marked one.
        Assert.True(b.groups[0].isConnected);
        Assert.False(b.goRemove);
        Assert.Equal(5, fx.Coins);
        Assert.True(b.block!.cols[0].Enabled);

        Assert.True(fx.Host.StepUntil(() => !a.goRemove));
        Assert.Equal(ObjectHide, a.treeTransform!.Position);
        Assert.False(a.shadow!.sprRend!.Enabled);
    }
}

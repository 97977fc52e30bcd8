/*
 * Follows an ore from the roll that picks its type to the pool it returns to. RollOre and
 * SetOreType are checked on their own; the other tests start a run and launch ores through the
 * pool's SetOre, which takes a type from 0 to 2 and a position. An active scene object marks an
 * ore as in use and an inactive one as free, and the tests find ores by that. They empty the pool
 * with ResetOres where they need to know exactly which ores are out.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

[TestsInParallel]
public class OreTests
{
    /// <summary>The ore type of every draw of a luck rate of 20: outside the areas, in a gold area, in a diamond area.</summary>
    [Theory]
    [InlineData(false, false, 2, 3)]   // draws 0–1 diamond, 2–4 gold, 5–19 iron
    [InlineData(true, false, 6, 9)]    // gold area: 0–5 diamond, 6–14 gold
    [InlineData(false, true, 4, 6)]    // diamond area: 0–3 diamond, 4–9 gold
    [InlineData(true, true, 6, 9)]     // the gold area wins when both apply
    public void The_roll_splits_the_draws_into_rare_middle_and_common_ore(bool gold, bool diamond, int rare, int middle)
    {
        // Every draw from 0 to 19 is rolled once, so the counts are exact shares and no random
        // numbers are involved. Index 2 is the rarest ore and 0 the commonest: outside the areas
        // that gives 2, 3 and 15.
        var counts = new int[3];
        for (int n = 0; n < 20; n++) counts[Pickaxe.RollOre(n, gold, diamond)]++;
        Assert.Equal(rare, counts[2]);
        Assert.Equal(middle, counts[1]);
        Assert.Equal(20 - rare - middle, counts[0]);
        Assert.Equal(2, Pickaxe.RollOre(0, gold, diamond));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(-4)]
    public void A_luck_rate_of_two_or_less_always_gives_the_rarest_ore(int luck)
    {
        using var g = new GameHost();
        var pickaxe = new SceneObject("Pickaxe").AddComponent(new Pickaxe { luckRate = luck });
        for (int i = 0; i < 50; i++)
        {
            // Outside the areas draws 0 and 1 are the rarest ore, so a luck rate of 2 leaves
            // nothing else to draw. Rates of 1 and below, negative ones included, must give the
            // same result and not fail.
            pickaxe.SetOreType();
            Assert.Equal(2, pickaxe.oreType);
        }
    }

    [Fact]
    public void A_launched_ore_flies_onto_the_band_rides_it_and_lowers_the_curtain_by_its_weight()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        pool.ResetOres();
        var gate = MainGate.Current!;
        float before = gate.currentCurtainValue;
        float gateZ = gate.Transform.Position.Z;

        pool.SetOre(1, new Vector3(0.5f, 0.3f, gateZ - 30f));
        var ore = pool.oreList.Single(o => o.SceneObject.ActiveSelf);
        // oreIndex is the type plus one and serves as the weight, so type 1 weighs 2 and lowers
        // the curtain by twice curtainDecreaseValue at the end.
        Assert.Equal(2, ore.oreIndex);
        Assert.True(ore.oreTypeList[1].ActiveSelf);
        Assert.False(ore.oreTypeList[0].ActiveSelf || ore.oreTypeList[2].ActiveSelf);

        g.RunSeconds(1.05f);
        Assert.True(ore.isOnSideBand);
        Assert.Equal(Ore.BandX, ore.Transform.Position.X, 3);
        Assert.Equal(2f, ore.Transform.LocalScale.X, 3);

        // The ore goes inactive when the band has brought it to the gate, 30 units on, and the
        // curtain has dropped by then.
        Assert.True(g.Host.RunUntil(() => !ore.SceneObject.ActiveSelf, 4f));
        Assert.Equal(before - gate.curtainDecreaseValue * 2, gate.currentCurtainValue, 4);
    }

    [Fact]
    public void An_ore_returned_to_the_pool_mid_flight_never_finishes_its_old_flight_when_launched_again()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        pool.ResetOres();
        pool.SetOre(0, new Vector3(0f, 0f, 10f));
        var ore = pool.oreList.Single(o => o.SceneObject.ActiveSelf);
        g.RunSeconds(0.7f);  // mid-jump towards z = 15
        pool.ResetOres();
        Assert.False(ore.isOnSideBand);

        pool.SetOre(2, new Vector3(1f, 0f, 40f));
        Assert.Same(ore, pool.oreList.Single(o => o.SceneObject.ActiveSelf));
        // 0.7 + 0.4 = 1.1 seconds is longer than a whole flight onto the band, so a jump that
        // survived the reset would have landed by now. The new flight is only 0.4 seconds old and
        // has not yet moved sideways or grown.
        g.RunSeconds(0.4f);
        // Still rising at the new place: the old jump would have carried it to the band near z = 15.
        Assert.Equal(1f, ore.Transform.Position.X, 3);
        Assert.Equal(40f, ore.Transform.Position.Z, 3);
        Assert.False(ore.isOnSideBand);
        Assert.Equal(1f, ore.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void With_every_ore_in_flight_a_launch_does_nothing_until_one_comes_back()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        pool.ResetOres();
        for (int i = 0; i < pool.oreSpawnCount; i++) pool.SetOre(0, new Vector3(0f, 0f, 5f));
        Assert.All(pool.oreList, o => Assert.True(o.SceneObject.ActiveSelf));
        var first = pool.oreList[0];
        // No frame runs in this test, so the position changes only if a launch wrongly reuses an
        // ore that is still out.
        var at = first.Transform.Position;
        pool.SetOre(2, new Vector3(2f, 0f, 20f));
        Assert.Equal(at, first.Transform.Position);
        Assert.Equal(pool.oreSpawnCount, pool.oreList.Count);

        // Deactivating an ore is all it takes to free it; the next launch picks it up, and type 2
        // gives it index 3.
        first.SceneObject.SetActive(false);
        pool.SetOre(2, new Vector3(2f, 0f, 20f));
        Assert.Equal(3, first.oreIndex);
    }

    [Fact]
    public void Leaving_the_run_returns_every_ore_to_the_pool()
    {
        using var g = StartRun();
        var pool = P.pickaxe!.oreManager!;
        pool.SetOre(0, new Vector3(0f, 0f, 5f));
        Assert.Contains(pool.oreList, o => o.SceneObject.ActiveSelf);
        GameManager.I.ChangeGameState(GamePhase.End);
        // Checked without stepping a frame: the change of phase itself must return the ores.
        Assert.All(pool.oreList, o => Assert.False(o.SceneObject.ActiveSelf));
    }
}

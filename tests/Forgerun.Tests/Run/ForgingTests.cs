/*
 * Lowers a main gate's curtain by hand and checks what the fall forges, fills and shows. NewGate
 * builds the gate and steps a frame; SetGateCurtain then lowers currentCurtainValue by ore weight
 * times the decrease, while some tests write the value straight into the field and call
 * CheckSmallGates. The results land in two places that must agree: the done flags and swords of
 * the shared SwordManager, and the gate's own bars, small gates and silhouettes. The expected
 * numbers describe three bands: iron from 2.8 to 1.8, golden down to 0.9 and diamond down to 0.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

[TestsInParallel]
public class ForgingTests
{
    /// <summary>
    /// The frame stepped after building lets the gate start before a test touches it. With the
    /// defaults an ore of weight 3 lowers the curtain by 0.9, roughly one band.
    /// </summary>
    static MainGate NewGate(GameHost g, float curtain = 2.8f, float decrease = 0.3f)
    {
        var gate = RunPieces.MainGate(Stage("Level"), 200f, curtain, decrease);
        g.Step();
        return gate;
    }

    static float[] Fills(MainGate m) => [m.ironFill!.FillAmount, m.goldFill!.FillAmount, m.diamondFill!.FillAmount];

    [Fact]
    public void Heavy_ore_lowers_the_curtain_through_the_bands_and_forges_iron_gold_and_diamond_however_far_below_the_floor_it_lands()
    {
        using var g = new GameHost();
        var m = NewGate(g);
        var swords = SwordManager.I;

        // 2.8 - 3 × 0.3 = 1.9 is still 0.1 above the bottom of the iron band, so the bar stands at
        // 0.9 and nothing is forged yet.
        m.SetGateCurtain(3);
        Assert.Equal(1.9f, m.currentCurtainValue, 4);
        Assert.False(swords.isIronDone);
        Assert.Equal(0.9f, Fills(m)[0], 4);
        Assert.True(m.mainGateSwordCheck!.ActiveSelf);

        // 1.0 is below 1.8, which completes the iron band: the first small gate takes the sword,
        // and the sword check and ironObject are hidden in the same call.
        m.SetGateCurtain(3);
        Assert.Equal(1.0f, m.currentCurtainValue, 4);
        Assert.True(swords.isIronDone);
        Assert.True(m.SmallGates[0].isActive);
        Assert.Same(swords.ironSword, m.SmallGates[0].tempSword);
        Assert.False(m.mainGateSwordCheck.ActiveSelf);
        Assert.False(m.ironObject!.ActiveSelf);

        m.SetGateCurtain(3);
        Assert.Equal(0.1f, m.currentCurtainValue, 4);
        Assert.True(swords.isGoldenDone);
        Assert.True(m.SmallGates[1].isActive);
        var golden = swords.goldenSword;

        // The value itself may go below zero, here to -0.8, but the bars must stop at 1.
        m.SetGateCurtain(3);
        Assert.Equal(-0.8f, m.currentCurtainValue, 4);
        Assert.True(swords.isDiamondDone);
        Assert.True(m.SmallGates[2].isActive);
        Assert.Same(swords.diamondSword, m.SmallGates[2].tempSword);
        Assert.Equal([1f, 1f, 1f], Fills(m));
        // Forged once: the golden sword of the band before is still the one shown.
        Assert.Same(golden, swords.goldenSword);

        // The curtain shows what is left, and nothing is never less than nothing.
        g.RunSeconds(0.2f);
        Assert.Equal(0f, m.gateCurtain!.LocalScale.Y, 3);
    }

    [Theory]
    // Just above the floor to well below it: the diamond (and, as a curtain this low has passed
    // their bands, the iron and golden swords).
    [InlineData(0.05f, 0.1f, 3, true, true, true)]
    // One ore through the whole golden band into the diamond's: both swords, and the iron before them.
    [InlineData(1.9f, 0.7f, 3, true, true, true)]
    // Through the iron band into the golden one: iron and golden.
    [InlineData(2.0f, 0.4f, 3, true, true, false)]
    public void An_ore_that_carries_the_curtain_past_whole_bands_forges_every_sword_it_passed(
        float curtain, float decrease, int weight, bool iron, bool golden, bool diamond)
    {
        using var g = new GameHost();
        var m = NewGate(g, curtain, decrease);
        // The three falls end at -0.25, -0.2 and 0.8. The last is below 0.9, so the golden sword
        // is done, while the diamond still waits for the curtain to reach 0.
        m.SetGateCurtain(weight);
        var swords = SwordManager.I;
        Assert.Equal([iron, golden, diamond], [swords.isIronDone, swords.isGoldenDone, swords.isDiamondDone]);
        Assert.Equal([iron, golden, diamond], m.SmallGates.Select(s => s.isActive));
        Assert.Equal(!iron, m.mainGateSwordCheck!.ActiveSelf);
    }

    [Fact]
    public void Every_curtain_that_reaches_the_floor_forges_the_diamond_whatever_the_ore()
    {
        using var g = new GameHost();
        // The shipped curtain: 2.8 lowered in steps of 0.05 per unit of ore weight.
        var m = NewGate(g, curtain: MainGate.IronTop, decrease: 0.05f);
        var swords = SwordManager.I;
        var random = new Random(7);
        for (int run = 0; run < 200; run++)
        {
            // The manager and the gate are shared by all 200 runs, so both are put back first; a
            // diamond flag left over from the run before would let this one pass unearned. Weights
            // run from 1 up to heaviest, so each ore lowers the curtain and the loop ends.
            swords.StartLevel();
            m.currentCurtainValue = MainGate.IronTop;
            // Luckier runs bring heavier ore.
            int heaviest = 1 + run % 3;
            while (m.currentCurtainValue > 0f) m.SetGateCurtain(1 + random.Next(heaviest));
            Assert.True(swords.isDiamondDone, $"run {run}: the curtain reached {m.currentCurtainValue} without a diamond");
        }
    }

    /// <summary>
    /// A bar shows the share of its band already passed: at 1.35 iron is full and golden is (1.8 -
    /// 1.35) / 0.9 = 0.5. A curtain above the top, such as 2.9, must give 0 and not a negative
    /// fill.
    /// </summary>
    [Theory]
    [InlineData(2.3f, 0.5f, 0f, 0f)]
    [InlineData(1.35f, 1f, 0.5f, 0f)]
    [InlineData(0.45f, 1f, 1f, 0.5f)]
    [InlineData(2.9f, 0f, 0f, 0f)]
    public void Each_bar_fills_as_the_curtain_falls_through_its_band(float c, float iron, float gold, float diamond)
    {
        using var g = new GameHost();
        var m = NewGate(g);
        m.currentCurtainValue = c;
        m.CheckSmallGates();
        var f = Fills(m);
        Assert.Equal(iron, f[0], 4);
        Assert.Equal(gold, f[1], 4);
        Assert.Equal(diamond, f[2], 4);
    }

    [Fact]
    public void A_forged_sword_stands_at_its_slot_tilted_whatever_its_template()
    {
        using var g = new GameHost();
        // One ore takes 0.25 to -0.05, which finishes the diamond band; its slot is the third,
        // index 2.
        var m = NewGate(g, curtain: 0.25f, decrease: 0.1f);
        m.SetGateCurtain(3);
        var diamond = SwordManager.I.diamondSword!;
        Assert.Equal(m.swordTransforms[2].Position, diamond.Transform.Position);
        var angles = diamond.Transform.EulerAngles;
        Assert.Equal(0f, angles.X, 3);
        Assert.Equal(0f, angles.Y, 3);
        // The same tilt can be read back as 345 degrees, so angles above 180 are turned into their
        // negative form before comparing.
        Assert.Equal(-15f, angles.Z > 180f ? angles.Z - 360f : angles.Z, 3);
        Assert.True(diamond.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_level_forges_again_and_removes_the_swords_left_at_the_old_gate()
    {
        using var g = new GameHost();
        // 1.9 - 0.1 brings the curtain just to 1.8, and reaching the bottom of the band already
        // counts as forging.
        var first = NewGate(g, curtain: 1.9f, decrease: 0.1f);
        first.SetGateCurtain(1);
        var oldIron = SwordManager.I.ironSword!;
        Assert.True(SwordManager.I.isIronDone);

        SceneObject.Destroy(first.Transform.Root.SceneObject);
        g.Step();
        // No test code resets the manager here: the cleared flag and the destroyed old sword must
        // come from the new gate starting in the frame NewGate steps.
        var second = NewGate(g, curtain: 1.9f, decrease: 0.1f);
        Assert.True(oldIron.IsDestroyed);
        Assert.False(SwordManager.I.isIronDone);

        second.SetGateCurtain(1);
        Assert.True(SwordManager.I.isIronDone);
        Assert.NotNull(SwordManager.I.ironSword);
        Assert.Same(SwordManager.I.ironSword, second.SmallGates[0].tempSword);
        Assert.Equal(second.swordTransforms[0].Position, SwordManager.I.ironSword!.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_gate_shows_the_silhouettes_of_the_current_sword_model_level(int level)
    {
        using var g = new GameHost();
        // Set before the gate is built, because the silhouettes are checked right after its first
        // frame.
        SwordManager.I.swordModelLevel = level;
        var m = NewGate(g);
        Assert.Equal(RunPieces.SwordTiers, m.ironSwordsImageList.Count);
        for (int i = 0; i < m.ironSwordsImageList.Count; i++)
            Assert.Equal(i == level, m.ironSwordsImageList[i].ActiveSelf);
        m.currentCurtainValue = 1.5f;
        m.CheckSmallGates();
        // Model levels count from 0 but the sword names from 1, so level 2 gives "Iron Sword 3".
        Assert.Contains($"Iron Sword {level + 1}", SwordManager.I.ironSword!.SceneObject.Name);
    }

    [Fact]
    public void Upgrading_the_sword_raises_and_saves_the_model_level()
    {
        using var g = new GameHost();
        int before = SwordManager.I.swordModelLevel;
        SwordManager.I.UpgradeSword();
        Assert.Equal(before + 1, SwordManager.I.swordModelLevel);
        // The progress in memory changes at once; the stored copy is read only after a frame has
        // run.
        Assert.Equal(before + 1, g.Progress.swordModelLevel);
        g.Step();
        Assert.Equal(before + 1, g.Stored.GetProperty("swordModelLevel").GetInt32());
    }
}

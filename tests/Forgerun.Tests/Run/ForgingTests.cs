/*
 * Checks how ore weight lowers the main gate's curtain and how the curtain's value decides which
 * swords are forged. Apart from the upgrade test, each test builds a gate through NewGate, then
 * either sends ore in with SetGateCurtain or sets the value by hand and calls CheckSmallGates. The
 * outcome is read from the gate's bars and small gates and from SwordManager.I, which holds the
 * swords and their done flags.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

public class ForgingTests
{
    /// <summary>
    /// Steps one frame after building, so the gate has started up before a test touches it. The
    /// default curtain of 2.8 is the top of the iron band, where the iron bar is still empty.
    /// </summary>
    static MainGate NewGate(GameHost g, float curtain = 2.8f, float decrease = 0.3f)
    {
        var gate = RunPieces.MainGate(Stage("Level"), 200f, curtain, decrease);
        g.Step();
        return gate;
    }

    /// <summary>
    /// The order iron, gold, diamond matches the indexes of SmallGates and swordTransforms.
    /// </summary>
    static float[] Fills(MainGate m) => [m.ironFill!.FillAmount, m.goldFill!.FillAmount, m.diamondFill!.FillAmount];

    [Fact]
    public void Heavy_ore_lowers_the_curtain_through_the_bands_and_forges_iron_then_gold_but_not_past_the_floor()
    {
        using var g = new GameHost();
        var m = NewGate(g);
        var swords = SwordManager.I;

        // The drop is weight times decrease: 3 × 0.3 = 0.9, so 2.8 becomes 1.9. That is just short
        // of the 1.8 at which the iron bar is full, so nothing is forged yet.
        m.SetGateCurtain(3);
        Assert.Equal(1.9f, m.currentCurtainValue, 4);
        Assert.False(swords.isIronDone);
        Assert.Equal(0.9f, Fills(m)[0], 4);
        Assert.True(m.mainGateSwordCheck!.ActiveSelf);

        m.SetGateCurtain(3);
        Assert.Equal(1.0f, m.currentCurtainValue, 4);
        Assert.True(swords.isIronDone);
        Assert.True(m.SmallGates[0].isActive);
        Assert.Same(swords.ironSword, m.SmallGates[0].tempSword);
        // The sword check goes off with the first forged sword; it is there for a character that
        // arrives without one.
        Assert.False(m.mainGateSwordCheck.ActiveSelf);
        Assert.False(m.ironObject!.ActiveSelf);

        m.SetGateCurtain(3);
        Assert.Equal(0.1f, m.currentCurtainValue, 4);
        Assert.True(swords.isGoldenDone);
        Assert.True(m.SmallGates[1].isActive);
        var fills = Fills(m);

        // This hit would take the value from 0.1 to -0.8, well past the floor. The value still
        // drops, but no diamond is forged and the bars keep their last fills.
        m.SetGateCurtain(3);
        Assert.Equal(-0.8f, m.currentCurtainValue, 4);
        Assert.False(swords.isDiamondDone);
        Assert.False(m.SmallGates[2].isActive);
        Assert.Equal(fills, Fills(m));

        // The curtain shows what is left: its height follows the value.
        g.RunSeconds(0.2f);
        // The value is -0.8 here, yet the shown height is 0.1, so the curtain's scale does not
        // turn negative with it.
        Assert.Equal(0.1f, m.gateCurtain!.LocalScale.Y, 3);
    }

    [Fact]
    public void A_drop_from_just_above_the_floor_to_below_it_forges_no_diamond()
    {
        using var g = new GameHost();
        var m = NewGate(g, curtain: 0.05f, decrease: 0.1f);
        // 0.05 - 3 × 0.1 = -0.25. The bars stay at zero even though the value lies below all three
        // bands, because a hit that ends this far down skips the fill as well as the forging.
        m.SetGateCurtain(3);
        Assert.Equal(-0.25f, m.currentCurtainValue, 4);
        Assert.False(SwordManager.I.isDiamondDone);
        Assert.Equal([0f, 0f, 0f], Fills(m));
    }

    /// <summary>
    /// Iron fills from 2.8 down to 1.8, gold from there to 0.9 and diamond from there to 0. So 2.3
    /// is half of iron, 1.35 is full iron and half of gold, and 2.9 lies above the top and is held
    /// at 0.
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
        // 0.25 - 0.3 = -0.05: slightly under zero still forges the diamond sword, unlike the
        // deeper drops above.
        var m = NewGate(g, curtain: 0.25f, decrease: 0.1f);
        m.SetGateCurtain(3);
        var diamond = SwordManager.I.diamondSword!;
        Assert.Equal(m.swordTransforms[2].Position, diamond.Transform.Position);
        var angles = diamond.Transform.EulerAngles;
        Assert.Equal(0f, angles.X, 3);
        Assert.Equal(0f, angles.Y, 3);
        // Angles may be read back as 0 to 360, so a tilt of -15 can appear as 345 and is brought
        // back first.
        Assert.Equal(-15f, angles.Z > 180f ? angles.Z - 360f : angles.Z, 3);
        Assert.True(diamond.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_level_forges_again_and_removes_the_swords_left_at_the_old_gate()
    {
        using var g = new GameHost();
        // One ore of weight 1 takes 1.9 to 1.8, exactly the value at which iron is done.
        var first = NewGate(g, curtain: 1.9f, decrease: 0.1f);
        first.SetGateCurtain(1);
        var oldIron = SwordManager.I.ironSword!;
        Assert.True(SwordManager.I.isIronDone);

        SceneObject.Destroy(first.Transform.Root.SceneObject);
        g.Step();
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
        // Set before the gate is built, because the gate picks its silhouettes as it starts up.
        SwordManager.I.swordModelLevel = level;
        var m = NewGate(g);
        for (int i = 0; i < m.ironSwordsImageList.Count; i++)
            Assert.Equal(i == level, m.ironSwordsImageList[i].ActiveSelf);
        m.currentCurtainValue = 1.5f;
        m.CheckSmallGates();
        // The level counts from 0 and the sword names from 1, so level 2 gives "Iron Sword 3".
        Assert.Contains($"Iron Sword {level + 1}", SwordManager.I.ironSword!.SceneObject.Name);
    }

    [Fact]
    public void Upgrading_the_sword_raises_and_saves_the_model_level()
    {
        using var g = new GameHost();
        int before = SwordManager.I.swordModelLevel;
        SwordManager.I.UpgradeSword();
        Assert.Equal(before + 1, SwordManager.I.swordModelLevel);
        Assert.Equal(before + 1, g.Progress.swordModelLevel);
        // The progress object changes at once, but the stored copy is read only after a frame has
        // run.
        g.Step();
        Assert.Equal(before + 1, g.Stored.GetProperty("swordModelLevel").GetInt32());
    }
}

/*
 * Covers what happens when the sword meets an object in the run: damage to both sides, the
 * knock-back, the short block on further cuts, and the sword's tilt as the player swipes. The
 * slicing tests place an obstacle at z 20, stand the character just short of it and then move it
 * so the sword is inside. Health is read from the shared sword controller S and from the obstacle
 * itself.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;
using static Forgerun.Tests.Sword.SwordRun;

namespace Forgerun.Tests.Sword;

public class SliceTests
{
    [Fact]
    public void A_hit_that_leaves_the_object_standing_costs_both_sides_and_knocks_the_run_back()
    {
        using var g = Start();
        GiveSword(g, damage: 4f, health: 10);
        var crate = Obstacle(z: 20f, health: 10f, damageToSword: 3f);
        StandAt(g, Before(20f));
        Assert.Equal(10f, crate.objectCurrentHealth);

        StandAt(g, Into(20f), frames: 3);
        // The sword's damage of 4 leaves 6 of 10, a bar of 0.6, and the object's 3 leaves the
        // sword 7 of 10.
        Assert.Equal(6f, crate.objectCurrentHealth);
        AssertNear(0.6f, crate.healthBarValue);
        Assert.Equal(7f, S.currentSwordHealth);
        Assert.True(S.isSlicing);
        Assert.True(P.interactWithSliceObject);
        Assert.True(crate.objectCanvas!.ActiveSelf);
        AssertNear(0.6f, crate.healthBarFill!.FillAmount);
        Assert.Equal("7/10", Ui_Game.I.swordHealthText.Text);

        // The cut mark has grown to the lost share of the depth.
        g.RunSeconds(0.15f);
        // The mark's depth follows the health lost, 4 of 10, and takes a moment to grow, hence the
        // wait.
        AssertNear(crate.paintScale.Z * 0.4f, crate.paintObject!.Transform.LocalScale.Z);
        Assert.True(crate.paintObject.ActiveSelf);

        // A second object entered while the slice blocks is ignored entirely; after 0.4 s one is cut.
        var early = Obstacle(z: 20f, health: 10f, damageToSword: 3f, x: 0.4f);
        g.Step(3);
        Assert.Equal(10f, early.objectCurrentHealth);
        Assert.Equal(7f, S.currentSwordHealth);
        // Together with the 0.15 s and the steps above, this passes the 0.4 s block.
        g.RunSeconds(0.3f);
        Assert.False(S.isSlicing);
        var late = Obstacle(z: 20f, health: 10f, damageToSword: 3f, x: -0.4f);
        g.Step(3);
        Assert.Equal(6f, late.objectCurrentHealth);
        // 7 - 3 = 4, so only the late object has cost the sword anything.
        Assert.Equal(4f, S.currentSwordHealth);
    }

    [Fact]
    public void A_killing_hit_still_costs_the_sword_throws_the_top_off_and_starts_no_knock_back()
    {
        using var g = Start();
        GiveSword(g, damage: 4f, health: 10);
        // Health equal to the sword's damage: reaching exactly zero already counts as sliced.
        var crate = Obstacle(z: 20f, health: 4f, damageToSword: 3f);
        var topStart = crate.topObject!.Transform.Position;
        StandAt(g, Before(20f));
        StandAt(g, Into(20f), frames: 3);

        Assert.True(crate.isSliced);
        Assert.Equal(0f, crate.objectCurrentHealth);
        Assert.Equal(7f, S.currentSwordHealth);
        // A kill sets neither of the knock-back flags, so the character runs straight on.
        Assert.False(S.isSlicing);
        Assert.False(P.interactWithSliceObject);
        Assert.False(crate.topObject.IsKinematic);
        Assert.False(crate._coll!.Enabled);
        Assert.False(crate.objectCanvas!.ActiveSelf);

        g.RunSeconds(0.3f);
        // With all the health lost the mark reaches its full scale.
        Assert.Equal(crate.paintScale, crate.paintObject!.Transform.LocalScale);
        Assert.NotEqual(topStart, crate.topObject.Transform.Position);
    }

    [Fact]
    public void The_sword_never_drops_below_zero_health_and_keeps_following_when_it_is_empty()
    {
        using var g = Start();
        // The object would take 5 from a sword that has 2, so the result must stop at 0.
        GiveSword(g, damage: 1f, health: 2);
        var pillar = Obstacle(z: 20f, health: 50f, damageToSword: 5f);
        StandAt(g, Before(20f));
        StandAt(g, Into(20f), frames: 3);
        Assert.Equal(0f, S.currentSwordHealth);
        // An empty sword ends the run only in the finish; out on the track the game phase goes on.
        Assert.False(S.isFinishDone);
        Assert.Equal(GamePhase.Game, GameManager.I.currentGamePhase);

        StandAt(g, 30f, frames: 20);
        AssertNear(30f, S.Transform.Position.Z, 0.01f);
        _ = pillar;
    }

    /// <summary>
    /// The target is swipe × 1500, held within 30 degrees: 0.01 gives 15, while 0.05 gives 75 and
    /// is cut to 30. One frame covers rate × frame time of the way, at most all of it: at rate 6
    /// and 1/60 s that is a tenth, 1.5 degrees.
    /// </summary>
    public static TheoryData<float, float, float> Tilts => new()
    {
        // swipe share of the screen, smoothing rate, tilt after one frame
        { 0.01f, 1000f, 15f },
        { 0.01f, 6f, 1.5f },
        { 0.05f, 1000f, 30f },
        { -0.05f, 1000f, -30f },
    };

    [Theory, MemberData(nameof(Tilts))]
    public void The_tilt_follows_the_swipe_exponentially_within_thirty_degrees(float swipe, float rate, float expected)
    {
        using var g = Start();
        GiveSword(g, damage: 1f, health: 10);
        // Set here so that the expected tilts do not depend on the game's own tuning, and started
        // from zero because a step moves on from the previous tilt.
        S.rotExponent = 1500f;
        S.timeExponent = rate;
        S.tempRot = 0f;
        P.deltaMousePos = new Vector3(swipe, 0f, 0f);
        g.Step();
        AssertNear(expected, S.tempRot, 0.01f);
        var forward = Vector3.Transform(Vector3.UnitZ, S.Transform.Rotation);
        // A positive tilt turns the blade's forward axis towards -X: at 30 degrees its X is -0.5.
        AssertNear(-MathF.Sin(expected * MathF.PI / 180f), forward.X, 0.01f);
    }
}

/*
 * Drives a sword through the finish of short levels and checks what the parts cost and pay, when
 * the run ends, and how gates, holder and reach are turned or put back. Each test starts a game,
 * gives the sword a damage and a health, and enters the finish volume through EnterFinish. From
 * there the game moves the sword by itself and the test only steps time and reads the result. The
 * layout passed to EnterFinish must be the one the current level was built from, since its track
 * length places the finish.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Sword.SwordRun;

namespace Forgerun.Tests.Sword;

public class FinishTests
{
    /// <summary>Runs the sword into the finish volume of the current level.</summary>
    static void EnterFinish(GameHost g, LevelLayout layout)
    {
        // Standing just short of the volume first proves that crossing into it raises isFinish,
        // and that it was not already set.
        StandAt(g, Before(layout.TrackLength), frames: 10);
        Assert.False(S.isFinish);
        StandAt(g, Into(layout.TrackLength), frames: 3);
        Assert.True(S.isFinish);
    }

    [Fact]
    public void Three_parts_take_a_sword_of_twelve_to_seven_two_and_nothing_for_sixty_gold_and_the_run_ends_after_one_and_a_half_seconds()
    {
        // Eight parts are more than a health of 12 can pay for, so running out of health ends this
        // run and not the end of the row.
        var layout = ShortFinish(parts: 8);
        using var g = Start(layout);
        GiveSword(g, damage: 5f, health: 12);
        int gold = g.Progress.gold;
        EnterFinish(g, layout);
        Assert.True(CameraSystem.I.IsFinish);

        // The show: the sword turns flat and flies to the start of the row, then runs on by itself.
        g.RunSeconds(2.05f);
        Assert.True(S.isFinishMove);
        Assert.True(S.finishSwordParticle!.ActiveSelf);
        var target = LevelManager.I.currentLevel!.targetFinishTf!.Position;
        // The sword may be up to one unit past the start of the row, because by now it already
        // runs on by itself.
        Assert.InRange(S.Transform.Position.Z, target.Z, target.Z + 1f);
        var flat = Vector3.Transform(Vector3.UnitY, S.Transform.Rotation);
        // The sword's own up axis has to point along -X, a quarter turn onto its side.
        AssertNear(-1f, flat.X, 0.01f);

        var seen = new List<float>();
        Assert.True(g.Host.RunUntil(() =>
        {
            // Notes a value only when it differs from the last one, so each health appears once
            // however many frames it lasts.
            if (seen.Count == 0 || seen[^1] != S.currentSwordHealth) seen.Add(S.currentSwordHealth);
            return S.isFinishDone;
        }, 10f));
        // Each part takes the damage of 5: 12 - 5 = 7, 7 - 5 = 2, and the third takes the last 2
        // and stops at 0, not -3. Three parts at 20 gold give the 60 below.
        Assert.Equal([12f, 7f, 2f, 0f], seen);
        Assert.Equal(3, S.currentFinishPartCount);
        Assert.Equal(gold + 60, g.Progress.gold);
        Assert.Equal(gold + 60, g.Stored.GetProperty("gold").GetInt32());

        // The sword stands still where the health ran out; the end follows 1.5 s later.
        float stop = S.Transform.Position.Z;
        // 1.4 s is still inside the wait and 1.4 + 0.15 = 1.55 s is just past it, which pins the
        // end to about 1.5 s.
        g.RunSeconds(1.4f);
        Assert.Equal(stop, S.Transform.Position.Z);
        Assert.Equal(GamePhase.Game, GameManager.I.currentGamePhase);
        g.RunSeconds(0.15f);
        Assert.Equal(GamePhase.End, GameManager.I.currentGamePhase);
        var parts = LevelManager.I.currentLevel!.SceneObject.GetComponentsInChildren<FinishPart>();
        Assert.Equal(3, parts.Count(p => p.isSliced));
        Assert.All(parts.Where(p => p.isSliced), p => Assert.True(p.slicedMain!.ActiveSelf));
    }

    /// <summary>
    /// A part pays 25 + 7 × the level counter: 25 for 0, 25 + 7 = 32 for 1, 25 + 63 = 88 for 9. The
    /// last case would exceed an int and is held at MaxPartGold.
    /// </summary>
    [Theory]
    [InlineData(0, 25)]
    [InlineData(1, 32)]
    [InlineData(9, 88)]
    [InlineData(1_000_000_000, LevelLayout.MaxPartGold)] // a hand-edited counter pays a lot, but never wraps the balance
    public void Each_part_pays_the_first_level_gold_and_more_for_every_level_played_before(int levelCounter, int perPart)
    {
        var layout = ShortFinish(parts: 4) with { Finish = new FinishLayout { PartCount = 4, PartGold = 25, PartGoldPerLevel = 7 } };
        using var g = Start();
        // Set before SetLevel, so the level is set up with this counter already in place.
        g.Progress.curentLevel = levelCounter;
        LevelManager.I.levels = [LevelBuilder.Template(layout)];
        LevelManager.I.SetLevel();
        g.Step(2);
        GameManager.I.ChangeGameState(GamePhase.Game);
        P._currentSpeed = 0f;
        g.Step();
        GiveSword(g, damage: 5f, health: 10);
        int gold = g.Progress.gold;
        EnterFinish(g, layout);

        Assert.True(g.Host.RunUntil(() => S.isFinishDone, 10f));
        Assert.Equal(2, S.currentFinishPartCount);
        // A health of 10 at 5 a part pays for two of the four parts. The sum is taken in long and
        // capped, so the expected value cannot wrap either.
        Assert.Equal((int)Math.Min((long)gold + 2L * perPart, int.MaxValue), g.Progress.gold);
    }

    [Fact]
    public void The_end_volume_ends_a_run_with_health_left_without_touching_the_bar_and_cut_parts_pay_nothing()
    {
        var layout = ShortFinish(parts: 3);
        using var g = Start(layout);
        GiveSword(g, damage: 5f, health: 100);
        var parts = LevelManager.I.currentLevel!.SceneObject.GetComponentsInChildren<FinishPart>();
        // This part is cut before the sword arrives, so only two of the three cost health and pay:
        // 2 × 20 = 40 gold.
        parts[0].PartDisplay();
        int gold = g.Progress.gold;
        EnterFinish(g, layout);

        Assert.True(g.Host.RunUntil(() => S.isFinishDone, 10f));
        Assert.Equal(0f, S.currentSwordHealth);
        Assert.Equal(2, S.currentFinishPartCount);
        Assert.Equal(gold + 40, g.Progress.gold);
        // The health itself is now 0, but the text keeps the value after the last paid cut, 100 -
        // 2 × 5 = 90.
        Assert.Equal("90/100", Ui_Game.I.swordHealthText.Text);
        // Accepts a stop from two units before the end position up to the end position itself.
        AssertNear(LevelBuilder.EndZ(layout), S.Transform.Position.Z + 1f, 1f);

        g.RunSeconds(1.55f);
        Assert.Equal(GamePhase.End, GameManager.I.currentGamePhase);
    }

    [Fact]
    public void The_finish_show_opens_both_wings_by_ninety_degrees_the_opposite_ways_from_wherever_they_stand()
    {
        var layout = ShortFinish(parts: 2);
        using var g = Start(layout);
        var level = LevelManager.I.currentLevel!;
        // Starting the left wing at 20 degrees tells a relative turn from an absolute one: it must
        // end at -70, while a turn to a fixed -90 would measure as -110.
        level.leftGate!.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        var left = level.leftGate.Transform.LocalRotation;
        var right = level.rightGate!.Transform.LocalRotation;
        GiveSword(g, damage: 5f, health: 50);
        EnterFinish(g, layout);

        g.RunSeconds(0.6f);
        // Undoing the starting rotation first leaves only the turn made during the show.
        var turnLeft = Quaternion.Concatenate(Quaternion.Inverse(left), level.leftGate.Transform.LocalRotation);
        var turnRight = Quaternion.Concatenate(Quaternion.Inverse(right), level.rightGate.Transform.LocalRotation);
        AssertNear(-90f, YawDegrees(turnLeft), 0.5f);
        AssertNear(90f, YawDegrees(turnRight), 0.5f);
        Assert.NotEmpty(level.finishParticles);
        Assert.All(level.finishParticles, p => Assert.True(p.IsAlive));
    }

    [Fact]
    public void After_a_finish_show_and_the_next_level_the_next_sword_sits_in_the_hand_again_and_slashes_ahead()
    {
        var layout = ShortFinish(parts: 1);
        using var g = Start(layout);
        GiveSword(g, damage: 5f, health: 5);
        var holder = S.swordTransform!;
        var reach = S.bladeReach!;
        // Kept as offsets from the sword's transform, because the later comparison happens at
        // another place on the track.
        var home = holder.Position - S.Transform.Position;
        var reachHome = reach.Position - S.Transform.Position;
        EnterFinish(g, layout);
        Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.End, 10f));
        // The show leaves holder and reach at their parent's origin, so the next sword is only
        // held properly if both are moved back.
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        Assert.Equal(Vector3.Zero, reach.LocalPosition);

        var end = (Ui_EndGame)UiManager.I.Uis[(int)GamePhase.End];
        end.NextButtonClick();
        g.Step();
        GameManager.I.ChangeGameState(GamePhase.Game);
        P._currentSpeed = 0f;
        g.Step();
        GiveSword(g, damage: 5f, health: 5);
        StandAt(g, 5f, frames: 30);

        AssertNear(home.X, holder.Position.X - S.Transform.Position.X, 0.01f);
        AssertNear(home.Y, holder.Position.Y - S.Transform.Position.Y, 0.01f);
        AssertNear(home.Z, holder.Position.Z - S.Transform.Position.Z, 0.01f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        AssertNear(1f, MathF.Abs(Quaternion.Dot(Euler.FromEuler(SwordCarrier.HolderAngles), holder.LocalRotation)), 1e-4f);
        AssertNear(reachHome.Z, reach.Position.Z - S.Transform.Position.Z, 0.01f);
        // The grip is in the miner's right fist, and the slash still lands well ahead of the character.
        var grip = holder.Position + Vector3.Transform(Vector3.UnitY, holder.Rotation) * SwordCarrier.GripHeight;
        Assert.True(Vector3.Distance(P.Transform.Position + SwordCarrier.HandPosition, grip) < 0.05f, $"the grip is at {grip - P.Transform.Position}");
        Assert.InRange(reach.Position.Z - P.Transform.Position.Z, 2f, 4f);
    }

    /// <summary>
    /// Follows where the forward axis lands: turned onto +X it gives Atan2(1, 0) = 90 degrees, onto
    /// -X it gives -90.
    /// </summary>
    static float YawDegrees(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}

/*
 * Checks the character during the mining run: steering by drag, running forward, passing gates and
 * areas, the swing rhythm and the knock-back. Input tests queue a pointer change and then step the
 * game, so that the controller reads it in that frame. Gate effects are tested in two ways: by
 * calling GateUpgrade directly for the arithmetic, and by teleporting the character through the
 * gate for the enter and exit behaviour. Tests that teleport through gates or areas first switch
 * canMove off, so that the character stays where it is put.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

[TestsInParallel]
public class PlayerTests
{
    [Fact]
    public void A_drag_steers_by_its_share_of_the_screen_width_within_the_track()
    {
        using var g = StartRun();
        P.sensitivity = 3f;
        var input = g.Host.Input;

        input.Press(new Vector2(100f, 300f)).NextFrame();
        g.Step();
        // The frame of the press only sets the starting point, so it yields no movement.
        Assert.Equal(Vector3.Zero, P.deltaMousePos);
        Assert.Equal(0f, P.Transform.Position.X, 4);
        Assert.True(P.isTouch);

        // A third of the width to the right: one unit.
        input.MoveTo(new Vector2(280f, 300f)).NextFrame();
        g.Step();
        // The screen is 540 wide: 180 pixels are a third of it, and a third times the sensitivity
        // of 3 is one unit.
        Assert.Equal(1f, P.Transform.Position.X, 3);
        Assert.Equal(1f / 3f, P.deltaMousePos.X, 4);

        // The rest of a full width would be three units: the track stops it at 2.2.
        input.MoveTo(new Vector2(640f, 300f)).NextFrame();
        g.Step();
        Assert.Equal(PlayerController.SteerLimit, P.Transform.Position.X, 4);
        float last = P.deltaMousePos.X;

        input.Release(new Vector2(640f, 300f)).NextFrame();
        g.Step();
        Assert.False(P.isTouch);
        // Letting go ends the touch but leaves the last delta as it was, so isTouch is what tells
        // whether a drag is going on.
        Assert.Equal(last, P.deltaMousePos.X);

        // A full width to the left: three units, then the left edge stops the next drag.
        g.Host.Drag(new Vector2(540f, 300f), new Vector2(0f, 300f), 10);
        // From 2.2 a full width to the left ends at -0.8; the second drag would reach -3.8 and is
        // held at -2.2.
        Assert.Equal(PlayerController.SteerLimit - 3f, P.Transform.Position.X, 3);
        g.Host.Drag(new Vector2(540f, 300f), new Vector2(0f, 300f), 10);
        Assert.Equal(-PlayerController.SteerLimit, P.Transform.Position.X, 4);
    }

    [Fact]
    public void A_finger_put_down_before_the_run_begins_steers_from_where_it_is_without_a_jump()
    {
        // Starts in the workshop and not in a run, because the finger has to be down before the
        // phase changes to Game.
        using var g = Workshop.Board.Start();
        var input = g.Host.Input;
        // A drag of the last run ended far to the left of where the next one is held.
        P.firstMousePos = P.lastMousePos = new Vector3(0f, 300f, 0f);
        Workshop.Board.Click(g, Ui_Merge.I.startButton!);
        input.Press(new Vector2(400f, 860f)).NextFrame();
        g.Step();
        Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.Game, 3f));
        g.Step(3);
        // Measured from the stale start at x 0, the finger at 400 would count as a drag of 400
        // pixels and throw the character to the right.
        Assert.Equal(0f, P.Transform.Position.X, 4);
        Assert.True(P.isTouch);

        // The held finger steers on as any drag does: a ninth of the width is two thirds of a unit.
        input.MoveTo(new Vector2(460f, 860f)).NextFrame();
        g.Step();
        Assert.Equal(60f / 540f * P.sensitivity, P.Transform.Position.X, 3);
    }

    [Fact]
    public void The_character_runs_forward_at_its_speed_on_the_ground_line()
    {
        using var g = StartRun();
        P.Transform.Position = new Vector3(0.5f, 3f, 10f);
        g.Step();
        // One step is enough to bring the character from height 3 down to the ground line.
        Assert.Equal(0f, P.Transform.Position.Y);
        float z = P.Transform.Position.Z;
        g.RunSeconds(1f);
        Assert.Equal(z + P.speed, P.Transform.Position.Z, 1);
        Assert.Equal(0.5f, P.Transform.Position.X, 4);
    }

    /// <summary>
    /// Type 0 takes a hundredth of the value off the period: 0.4 - 10/100 = 0.3. Type 1 takes the
    /// value off the luck rate after rounding halves to the even number: 2.5 gives 20 - 2 = 18, 3.5
    /// gives 20 - 4 = 16, and -0.5 changes nothing. Type 2 adds a tenth to the strength: 5 + 20/10
    /// = 7. An unknown type such as 7 leaves all three alone.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 0.3f, 20, 5f)]
    [InlineData(0, -10f, 0.5f, 20, 5f)]
    [InlineData(1, 2.5f, 0.4f, 18, 5f)]
    [InlineData(1, 3.5f, 0.4f, 16, 5f)]
    [InlineData(1, -0.5f, 0.4f, 20, 5f)]
    [InlineData(2, 20f, 0.4f, 20, 7f)]
    [InlineData(2, -5f, 0.4f, 20, 4.5f)]
    [InlineData(7, 9f, 0.4f, 20, 5f)]
    public void A_gate_changes_the_swing_period_the_luck_or_the_strength(int type, float value, float period, int luck, float strength)
    {
        using var g = StartRun();
        P.currentPickaxeRate = 0.4f;
        P.pickaxe!.luckRate = 20;
        P.pickaxe.hitStrength = 5f;
        var gate = RunPieces.ValueGate(Stage(), type, value, 0f, 300f);
        g.Step();
        P.GateUpgrade(gate);
        Assert.Equal(period, P.currentPickaxeRate, 4);
        Assert.Equal(luck, P.pickaxe.luckRate);
        Assert.Equal(strength, P.pickaxe.hitStrength, 4);
    }

    /// <summary>
    /// Zero is the boundary case and counts as red.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(0f, false)]
    [InlineData(-3f, false)]
    public void A_positive_gate_bursts_green_and_any_other_red(float value, bool green)
    {
        using var g = StartRun();
        var gate = RunPieces.ValueGate(Stage(), 2, value, 0f, 300f);
        g.Step();
        P.GateUpgrade(gate);
        Assert.Equal(green, P.gateInteractparticleGreen!.IsPlaying);
        Assert.Equal(!green, P.gateInteractparticleRed!.IsPlaying);
    }

    [Fact]
    public void Running_through_a_gate_strikes_it_applies_it_once_and_hides_it()
    {
        using var g = StartRun();
        P.canMove = false;
        P.pickaxe!.hitStrength = 5f;
        var stage = Stage();
        var gate = RunPieces.ValueGate(stage, 2, 10f, 0f, 300f);
        var twin = RunPieces.ValueGate(stage, 2, 10f, 0f, 330f);
        g.Step();

        Teleport(g, new Vector3(0f, 0f, 299f));
        Assert.True(P.pickaxe.isGate);
        Assert.Same(gate, P.pickaxe.currentGate);
        // The player and the pickaxe each remember the gate; leaving it clears only the pickaxe's
        // reference as far as this test checks, and the player's is used again below.
        Assert.Same(gate, P.currentGate);

        Teleport(g, new Vector3(0f, 0f, 300.8f));
        Assert.False(gate.SceneObject.ActiveSelf);
        Assert.False(P.pickaxe.isGate);
        Assert.Null(P.pickaxe.currentGate);
        // A value of 10 adds a tenth of itself, so the strength goes from 5 to 6, and to 7 when a
        // gate applies again at the end.
        Assert.Equal(6f, P.pickaxe.hitStrength, 4);

        // Another exit within the second is ignored; after it, the remembered gate applies again.
        Teleport(g, new Vector3(0f, 0f, 330.8f));
        Assert.Equal(6f, P.pickaxe.hitStrength, 4);
        Assert.True(twin.SceneObject.ActiveSelf);
        Teleport(g, new Vector3(0f, 0f, 340f));
        // Slightly more than the one second during which further exits are ignored.
        g.RunSeconds(1.05f);
        Teleport(g, new Vector3(0f, 0f, 330.8f));
        Assert.Equal(7f, P.pickaxe.hitStrength, 4);
    }

    [Fact]
    public void Areas_make_the_pickaxe_lucky_while_the_character_is_inside()
    {
        using var g = StartRun();
        P.canMove = false;
        var stage = Stage();
        RunPieces.Area(stage, diamond: false, 300f, 10f);
        RunPieces.Area(stage, diamond: true, 320f, 10f);
        g.Step();

        Teleport(g, new Vector3(0f, 0f, 305f));
        Assert.True(P.pickaxe!.isGoldArea);
        // Jumping straight from one area into the other must clear the gold flag as well as set
        // the diamond one.
        Teleport(g, new Vector3(0f, 0f, 325f));
        Assert.False(P.pickaxe.isGoldArea);
        Assert.True(P.pickaxe.isDiamondArea);
        Teleport(g, new Vector3(0f, 0f, 340f));
        Assert.False(P.pickaxe.isDiamondArea);
    }

    [Fact]
    public void A_rhythm_gate_past_zero_still_swings_with_a_short_period_and_every_frame_ends()
    {
        using var g = StartRun();
        var gate = RunPieces.ValueGate(Stage(), 0, 50f, 0f, 300f);
        g.Step();
        P.GateUpgrade(gate);
        Assert.Equal(P.pickaxeRate - 0.5f, P.currentPickaxeRate, 4);
        Assert.True(P.currentPickaxeRate < 0f);
        // The stored rate may go below zero, but the period used for swinging is held at a
        // minimum; without that the swing loop would have no time to wait between swings.
        Assert.Equal(PlayerController.MinSwingPeriod, P.SwingPeriod);

        int swings = P.SwingCount;
        int frame = Time.FrameCount;
        g.RunSeconds(1f);
        // One second is exactly 60 frames, which shows that no frame got stuck in the swing loop.
        Assert.Equal(frame + 60, Time.FrameCount);
        // One swing every 0.05 s plus its physics step: far more than the normal rhythm gives.
        Assert.InRange(P.SwingCount - swings, 8, 25);
    }

    [Fact]
    public void Knock_back_throws_the_character_back_and_restores_its_speed()
    {
        using var g = StartRun();
        // Taken before the routine starts, because the routine changes this field and has to bring
        // it back to the same value.
        float speed = P._currentSpeed;
        P.StartRoutine(P.InteractWithSliceObject());
        g.Step();
        Assert.True(P.interactWithSliceObject);
        g.RunSeconds(0.34f);
        // After 0.34 seconds the character is still moving backwards; 0.2 seconds later the
        // knock-back must be over.
        Assert.True(P._currentSpeed < 0f);
        g.RunSeconds(0.2f);
        Assert.False(P.interactWithSliceObject);
        Assert.Equal(speed, P._currentSpeed, 3);
    }
}

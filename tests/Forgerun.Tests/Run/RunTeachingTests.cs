/*
 * Checks the on-screen help of a run. The steering hint depends on the saved level and on the time
 * since the last drag, the progress bar on the character's place between the start and the finish
 * line, and the small gates' signs on whether their sword is forged. The last test covers the
 * castle, which fades together with the swords on it when it hides the character. Most tests drive
 * one game by drags, teleports or the gate's curtain; the overlap test watches whole autoplayed
 * runs frame by frame.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

/// <summary>What the run tells a player who has not learnt it yet: the steering hint, the progress bar and the small gates' signs.</summary>
[TestsInParallel]
public class RunTeachingTests
{
    /// <summary>
    /// Looked up on each use, because every test starts a game with its own UI.
    /// </summary>
    static SteerHint Hint => Ui_Game.I.steerHint!;

    [Fact]
    public void A_fresh_save_shows_the_steering_hint_from_the_start_until_the_first_drag_and_not_after()
    {
        using var g = StartRun();
        // Level 0 marks the fresh save, for which the hint shows at once; the next test starts at
        // level 2, where it has to wait.
        Assert.Equal(0, g.Progress.curentLevel);
        g.Step();
        Assert.True(Hint.IsShowing);

        // Holding the finger still or tapping is not steering.
        var input = g.Host.Input;
        input.Press(new Vector2(270f, 600f)).NextFrame();
        g.Step();
        g.RunSeconds(1f);
        Assert.True(Hint.IsShowing);

        // A drag takes it away, and it stays away while the player goes on steering now and then.
        float x = P.Transform.Position.X;
        // Ten moves of 12 pixels take the finger from 270 to 390, where it is released below.
        for (int i = 1; i <= 10; i++) { input.MoveTo(new Vector2(270f + 12f * i, 600f)).NextFrame(); g.Step(); }
        Assert.NotEqual(x, P.Transform.Position.X);
        Assert.False(Hint.IsShowing);
        input.Release(new Vector2(390f, 600f)).NextFrame();
        g.RunSeconds(Hint.idleSeconds - 1f);
        Assert.False(Hint.IsShowing);
        // This drag has to start the idle time again; otherwise the two waits around it would add
        // up and could bring the hint back.
        g.Host.Drag(new Vector2(390f, 600f), new Vector2(200f, 600f), 10);
        g.RunSeconds(Hint.idleSeconds - 1f);
        Assert.False(Hint.IsShowing);
    }

    [Fact]
    public void On_a_later_run_the_hint_comes_only_after_a_while_without_steering_and_goes_with_the_next_drag()
    {
        using var g = StartRun(p => p.curentLevel = 2);
        g.RunSeconds(Hint.idleSeconds - 1f);
        Assert.False(Hint.IsShowing);
        // Together with the wait above this makes half a second more than idleSeconds.
        g.RunSeconds(1.5f);
        Assert.True(Hint.IsShowing);
        g.Host.Drag(new Vector2(270f, 600f), new Vector2(100f, 600f), 10);
        Assert.False(Hint.IsShowing);
    }

    [Theory]
    [InlineData(300, 900, 5)]
    [InlineData(540, 960, 5)]
    [InlineData(540, 960, 0)]
    public void The_hint_never_shows_over_a_gate_or_an_obstacle_still_standing(int width, int height, int levelIndex)
    {
        int shown = 0;
        var covered = new List<string>();
        AutoplayedRun.Play(width, height, levelIndex, seed: 3, () =>
        {
            var hint = Ui_Game.I.steerHint!;
            // Frames outside the mining phase or without the hint have nothing to compare and are
            // not counted.
            if (GameManager.I.currentGamePhase != GamePhase.Game || !hint.IsShowing) return true;
            shown++;
            var camera = Camera.Main!;
            var box = hint.area!.ScreenRect;
            var level = LevelManager.I.currentLevel!.SceneObject;
            // Collected anew in each counted frame, because obstacles drop out of the list once
            // they are sliced.
            var seen = new List<(string, SceneObject)>();
            seen.AddRange(level.GetComponentsInChildren<Gate>().Select(g => ("a gate", g.SceneObject)));
            seen.AddRange(level.GetComponentsInChildren<SmallGate>().Select(g => ("a small gate", g.SceneObject)));
            seen.AddRange(level.GetComponentsInChildren<SliceObject>().Where(o => !o.isSliced).Select(o => ("an obstacle", o.SceneObject)));
            foreach (var (what, o) in seen)
                if (AutoplayedRun.Drawn(camera, o) is { } b && AutoplayedRun.Overlap(box, b) && covered.Count < 5)
                    covered.Add($"{what} at z {o.Transform.Position.Z:0.0} (character at {P.Transform.Position.Z:0.0}, sword in hand {!P.isPickaxe})");
            return true;
        });
        // Without this the test would also pass if the hint hardly ever appeared.
        Assert.True(shown > 10, $"the hint showed in only {shown} frames");
        Assert.True(covered.Count == 0, "the hint covered " + string.Join("; ", covered));
    }

    [Fact]
    public void The_progress_bar_runs_from_the_start_past_the_main_gate_mark_to_the_finish()
    {
        using var g = StartRun(p => p.curentLevel = 1);
        var progress = Ui_Game.I.runProgress!;
        var level = LevelManager.I.currentLevel!;
        g.Step(2);
        Assert.True(progress.SceneObject.ActiveInHierarchy);
        Assert.InRange(progress.Progress, 0f, 0.05f);
        // The mark stands at the gate's share of the way: its z divided by the z of the finish
        // line.
        AssertShare(level.currentMainGate!.Transform.Position.Z / level.finishLineZ, progress.GateShare);
        Assert.InRange(progress.GateShare, 0.2f, 0.8f);

        // Halfway to the main gate, then past it: the bar and the dot follow the character.
        float gateZ = level.currentMainGate.Transform.Position.Z;
        Teleport(g, new Vector3(0f, 0f, gateZ * 0.5f));
        AssertShare(gateZ * 0.5f / level.finishLineZ, progress.Progress);
        Assert.Equal(progress.Progress, progress.fill!.FillAmount, 3);
        float dotAtHalf = progress.runner!.LocalPosition.X;
        Teleport(g, new Vector3(0f, 0f, gateZ + 12f));
        // Twelve units past the gate the bar must have passed the mark, and the dot must be
        // further right than at half the way.
        Assert.True(progress.Progress > progress.GateShare);
        Assert.True(progress.runner.LocalPosition.X > dotAtHalf);

        // Leaving the run takes it off the screen.
        GameManager.I.ChangeGameState(GamePhase.End);
        g.Step();
        Assert.False(progress.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The margin of 0.02 also leaves room for the distance the character runs by itself, as the
    /// progress test does not switch canMove off.
    /// </summary>
    static void AssertShare(float expected, float actual) => Assert.InRange(actual, expected - 0.02f, expected + 0.02f);

    [Fact]
    public void Each_small_gate_names_its_sword_and_shows_the_sword_once_it_is_armed()
    {
        using var g = StartRun();
        var gate = MainGate.Current!;
        string[] names = ["IRON", "GOLD", "DIAMOND"];
        for (int k = 0; k < 3; k++)
        {
            var small = gate.SmallGates[k];
            Assert.Equal(names[k], small.kindLabel!.Text);
            Assert.Equal("FORGING", small.stateLabel!.Text);
            Assert.Contains(small.lockedImages, i => i.ActiveSelf);
            Assert.DoesNotContain(small.armedImages, i => i.ActiveSelf);
        }

        // Enough ore for the iron band: only the iron gate turns ready, with its sword in the frame.
        while (gate.currentCurtainValue > MainGate.GoldTop - 0.05f) gate.SetGateCurtain(1);
        // The signs are read only after a step, which lets them take up the gate's new state.
        g.Step();
        var iron = gate.SmallGates[0];
        Assert.True(iron.isActive);
        Assert.Equal("READY", iron.stateLabel!.Text);
        Assert.DoesNotContain(iron.lockedImages, i => i.ActiveSelf);
        var shown = Assert.Single(iron.armedImages, i => i.ActiveSelf);
        // The pictures are ordered by sword model level, so the one shown must be the one at the
        // current level's index.
        Assert.Equal(iron.armedImages[SwordManager.I.swordModelLevel], shown);
        Assert.Equal("FORGING", gate.SmallGates[1].stateLabel!.Text);
        Assert.Equal("FORGING", gate.SmallGates[2].stateLabel!.Text);
        Assert.All(gate.SmallGates, s => Assert.Equal(1f, s.kindLabel!.EffectiveAlpha));

        // Through the iron gate: the sword is in hand and the signs behind the run go clear.
        Teleport(g, iron.Transform.Position);
        g.Step();
        Assert.False(P.isPickaxe);
        // The labels of all three gates go clear, including the two that were never armed.
        Assert.All(gate.SmallGates, s => Assert.Equal(0f, s.kindLabel!.EffectiveAlpha));
        Assert.All(gate.SmallGates, s => Assert.Equal(0f, s.stateLabel!.EffectiveAlpha));
    }

    [Fact]
    public void The_castle_and_the_swords_shown_on_it_fade_while_in_the_way_and_the_sword_taken_is_whole_in_the_hand()
    {
        using var g = StartRun();
        var gate = MainGate.Current!;
        var castle = gate.SceneObject.GetComponent<SeeThrough>()!;
        while (gate.currentCurtainValue > MainGate.GoldTop - 0.05f) gate.SetGateCurtain(1);
        g.Step();
        var sword = SwordManager.I.ironSword!;
        // These renderers belong to the sword object itself, which moves from the castle to the
        // hand, so a fade left on its materials would show in the hand.
        var blade = sword.SceneObject.GetComponentsInChildren<Kiln.Rendering.MeshRenderer>();
        Assert.NotEmpty(blade);
        Assert.Equal(1f, castle.Alpha);

        // Under the lintel: the castle stands between the camera and the character.
        Teleport(g, new Vector3(0f, 0f, gate.Transform.Position.Z + 0.5f));
        // Half a second gives the fade time to pass below 0.5; the same wait below lets the sword
        // become fully opaque again.
        g.RunSeconds(0.5f);
        Assert.True(castle.IsInTheWay);
        Assert.True(castle.Alpha < 0.5f);
        Assert.All(blade, r => Assert.True(r.SharedMaterial!.Alpha < 0.5f));

        // Through the iron gate: the sword in hand shows whole.
        Teleport(g, gate.SmallGates[0].Transform.Position);
        g.RunSeconds(0.5f);
        Assert.Same(sword, LevelManager.I._swordController!.currentSword);
        Assert.All(blade, r => Assert.Equal(1f, r.SharedMaterial!.Alpha));
    }
}

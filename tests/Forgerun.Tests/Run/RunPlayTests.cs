/*
 * Plays the mining run up to the moment the sword replaces the pickaxe. The chain is: swings dig
 * voxels, ore lowers the curtain value of the main gate, the value arms small gates and forges
 * swords, and running through an armed gate puts its sword in hand. A check just behind the small
 * gates hands over a sword if none was taken. The first two tests let the run play by itself; the
 * others set the curtain value, call CheckSmallGates and teleport the character, with its own
 * movement switched off.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

[TestsInParallel]
public class RunPlayTests
{
    [Fact]
    public void A_run_from_start_digs_sends_ore_to_the_gate_forges_a_sword_and_puts_it_in_hand()
    {
        using var g = StartRun();
        Assert.True(P.isPickaxe);
        Assert.True(P.pickaxe!.SceneObject.ActiveSelf);
        var gate = MainGate.Current!;
        // A quick forge for the test: every ore counts for more.
        gate.curtainDecreaseValue = 0.2f;
        int voxels = GroundVoxels();
        float curtain = gate.currentCurtainValue;

        // A drag to the left steers the character off the centre line.
        g.Host.Drag(new Vector2(300f, 400f), new Vector2(240f, 400f), 6);
        Assert.True(P.Transform.Position.X < -0.3f);
        // The same distance back to the right returns the character to the middle, which decides
        // the small gate it meets later.
        g.Host.Drag(new Vector2(240f, 400f), new Vector2(300f, 400f), 6);
        Assert.Equal(0f, P.Transform.Position.X, 1);

        // Each swing's dig waits for the rebuild after the one before, on the workers.
        Assert.True(g.Host.RunUntilSettled(() => GroundVoxels() < voxels - 300, 6f), "the swings dig no voxels");
        // The waits from here on follow the order of the chain, so the first one that fails shows
        // which link broke.
        Assert.True(P.SwingCount > 2);
        Assert.True(g.Host.RunUntil(() => gate.currentCurtainValue < curtain, 10f), "no ore reached the main gate");
        Assert.True(g.Host.RunUntil(() => SwordManager.I.isIronDone, 12f), "no sword was forged");
        Assert.True(g.Host.RunUntil(() => !P.isPickaxe, 12f), "the sword never came to hand");

        var sword = P._swordController!;
        Assert.True(sword.isSword);
        Assert.True(sword.SceneObject.ActiveSelf);
        Assert.NotNull(sword.currentSword);
        Assert.False(P.pickaxe.SceneObject.ActiveSelf);
        // The character kept to the middle, where the iron gate stands: it holds the forged iron sword.
        Assert.Same(SwordManager.I.ironSword, sword.currentSword);
    }

    [Fact]
    public void Without_a_forged_sword_the_main_gate_check_hands_over_a_new_iron_sword()
    {
        using var g = StartRun();
        // With a decrease of zero the ore that arrives leaves the curtain as it is, so nothing is
        // forged and the later check has to supply the sword.
        MainGate.Current!.curtainDecreaseValue = 0f;
        Assert.True(g.Host.RunUntil(() => !P.isPickaxe, 25f));
        Assert.False(SwordManager.I.isIronDone);
        var held = P._swordController!.currentSword!;
        Assert.StartsWith("Iron Sword", held.SceneObject.Name);
        // The name ends in the level counted from one while swordModelLevel counts from zero:
        // level 0 is "Iron Sword 1". Only the last character is read, so this holds for numbers of
        // one digit.
        Assert.Equal(SwordManager.I.swordModelLevel, int.Parse(held.SceneObject.Name[^1..]) - 1);
    }

    [Fact]
    public void An_armed_small_gate_hands_over_its_sword_and_a_second_gate_within_the_second_is_ignored()
    {
        using var g = StartRun();
        P.canMove = false;
        var gate = MainGate.Current!;
        gate.currentCurtainValue = 0.5f;
        gate.CheckSmallGates();   // the golden band: gate 1 armed
        gate.currentCurtainValue = 1.5f;
        gate.CheckSmallGates();   // and the iron band: gate 0 armed
        var row = gate.SmallGates;
        Assert.True(row[0].isActive && row[1].isActive);
        Assert.True(row[0].armedLook!.ActiveSelf);
        Assert.False(row[2].armedLook!.ActiveSelf);

        Teleport(g, row[1].Transform.Position);
        Assert.False(P.isPickaxe);
        Assert.Same(SwordManager.I.goldenSword, P._swordController!.currentSword);
        Assert.True(P.isInteractedWithGate);

        Teleport(g, row[0].Transform.Position);
        // The iron gate is armed too, but the character is in its place less than a second after
        // the golden one, so the golden sword stays in hand.
        Assert.Same(SwordManager.I.goldenSword, P._swordController.currentSword);
    }

    [Fact]
    public void A_character_that_runs_through_an_unforged_small_gate_still_gets_the_forged_iron_sword()
    {
        using var g = StartRun();
        P.canMove = false;
        var gate = MainGate.Current!;
        gate.currentCurtainValue = 1.5f;
        gate.CheckSmallGates();
        var golden = gate.SmallGates[1].Transform.Position;

        Teleport(g, golden);
        // The golden gate is not armed, so touching it changes nothing; the check 2.5 units
        // further on gives the best sword that was forged.
        Assert.True(P.isPickaxe);
        Teleport(g, golden + new Vector3(0f, 0f, 2.5f));
        Assert.False(P.isPickaxe);
        Assert.Same(SwordManager.I.ironSword, P._swordController!.currentSword);
    }

    [Fact]
    public void A_sword_model_level_past_the_templates_forges_nothing_but_the_run_still_gets_the_best_sword()
    {
        // A level past the last sword template, as a save might hold it; the run must keep the
        // number and still cope with it.
        using var g = StartRun(p => p.swordModelLevel = RunPieces.SwordTiers + 4);
        Assert.Equal(RunPieces.SwordTiers + 4, SwordManager.I.swordModelLevel);
        P.canMove = false;
        var gate = MainGate.Current!;
        gate.currentCurtainValue = 1.5f;
        gate.CheckSmallGates();
        Assert.True(SwordManager.I.isIronDone);
        // The iron stage counts as done although there is no sword object, so isIronDone alone
        // does not promise that ironSword can be used.
        Assert.Null(SwordManager.I.ironSword);

        Teleport(g, gate.SmallGates[0].Transform.Position);
        Assert.True(P.isPickaxe);
        Teleport(g, gate.SmallGates[0].Transform.Position + new Vector3(0f, 0f, 2.5f));
        Assert.False(P.isPickaxe);
        // The sword handed over falls back to the highest tier there is.
        Assert.Equal($"Iron Sword {RunPieces.SwordTiers}", P._swordController!.currentSword!.SceneObject.Name);
    }
}

using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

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
        g.Host.Drag(new Vector2(240f, 400f), new Vector2(300f, 400f), 6);
        Assert.Equal(0f, P.Transform.Position.X, 1);

        Assert.True(g.Host.RunUntil(() => GroundVoxels() < voxels - 300, 6f), "the swings dig no voxels");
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
        MainGate.Current!.curtainDecreaseValue = 0f;
        Assert.True(g.Host.RunUntil(() => !P.isPickaxe, 25f));
        Assert.False(SwordManager.I.isIronDone);
        var held = P._swordController!.currentSword!;
        Assert.StartsWith("Iron Sword", held.SceneObject.Name);
        Assert.Equal(SwordManager.I.swordModelLevel, int.Parse(held.SceneObject.Name[^1..]) - 1);
    }
}

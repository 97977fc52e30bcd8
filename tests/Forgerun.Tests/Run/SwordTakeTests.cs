/*
 * Arms both small gates through the main gate's curtain value, then puts the character into one
 * after the other to check that the sword holder keeps only the newest sword. Setting the level
 * again must empty the holder.
 */
using Kiln;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

public class SwordTakeTests
{
    /// <summary>
    /// Counts the holder's children instead of trusting currentSword, so a first sword left hanging
    /// there would be found.
    /// </summary>
    static List<Forgerun.Sword> SwordsInHolder() =>
        P._swordController!.swordTransform!.Children
            .Select(c => c.SceneObject.GetComponent<Forgerun.Sword>())
            .Where(s => s != null && !s.IsDestroyed)
            .Select(s => s!)
            .ToList();

    [Fact]
    public void Taking_a_second_sword_puts_the_first_away_and_the_level_reset_leaves_the_holder_empty()
    {
        using var g = StartRun();
        P.canMove = false;
        var gate = MainGate.Current!;
        gate.currentCurtainValue = 1.5f;
        gate.CheckSmallGates();   // the iron band: gate 0 armed
        gate.currentCurtainValue = 0.5f;
        gate.CheckSmallGates();   // the golden band: gate 1 armed
        var row = gate.SmallGates;
        // Arming the second gate must leave the first armed, because the test enters both in turn.
        Assert.True(row[0].isActive && row[1].isActive);
        var holder = P._swordController!.swordTransform!;
        Assert.Equal("Sword Holder", holder.SceneObject.Name);

        Teleport(g, row[0].Transform.Position);
        var iron = SwordManager.I.ironSword!;
        Assert.Same(iron, P._swordController.currentSword);
        // The gates take no second sword within a second.
        g.RunSeconds(1.2f);
        Teleport(g, row[1].Transform.Position);
        var golden = SwordManager.I.goldenSword!;
        Assert.Same(golden, P._swordController.currentSword);
        g.Step();

        Assert.True(iron.IsDestroyed);
        Assert.Equal([golden], SwordsInHolder());

        LevelManager.I.SetLevel();
        g.Step();
        Assert.Empty(SwordsInHolder());
    }
}

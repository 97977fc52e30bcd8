/*
 * Takes a strength gate in one run, ends that run and starts the next from the workshop, checking
 * that the gate's bonus raises the pickaxe's hit strength and is gone once the new run begins.
 */
using Xunit;
using static Forgerun.Tests.Run.Track;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Run;

public class StrengthGateTests
{
    [Fact]
    public void A_strength_gate_counts_for_its_run_and_the_next_run_starts_with_the_pickaxes_own_strength()
    {
        using var g = StartRun();
        var pickaxe = P.pickaxe!;
        float own = pickaxe.hitStrength;
        var gate = RunPieces.ValueGate(Stage(), 2, 20f, 0f, 300f);
        g.Step();
        // Applied by a direct call, so the character need not reach the gate.
        P.GateUpgrade(gate);
        Assert.Equal(own + 2f, pickaxe.hitStrength, 4);

        // The run ends, the next level opens in the workshop and its run starts.
        GameManager.I.ChangeGameState(GamePhase.End);
        g.Step();
        GameManager.I.OnClickNextLevel();
        Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.Merge, 3f));
        g.RunSeconds(0.5f);
        Click(g, Ui_Merge.I.startButton!);
        Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.Game, 3f));

        // Reads the same pickaxe object as before, so a leftover bonus would show as own + 2.
        Assert.Equal(own, pickaxe.hitStrength, 4);
    }
}

using Xunit;

namespace Forgerun.Tests.Run;

/// <summary>The shipped levels played by the autoplay from a fresh save: what a plain run earns.</summary>
public class RunBalanceTests
{
    [Fact]
    public void A_first_level_played_well_forges_iron_takes_the_best_forged_sword_and_cuts_several_finish_parts()
    {
        using var g = new GameHost();
        var auto = new Forgerun.Autoplay(g.Host.Input);
        Forgerun.Sword? taken = null;
        float atFinish = -1f;
        for (int i = 0; i < 60 * 90 && GameManager.I.currentGamePhase != GamePhase.End; i++)
        {
            g.Step();
            auto.AfterFrame();
            var carrier = LevelManager.I._swordController!;
            if (carrier.isSword && taken == null) taken = carrier.currentSword;
            if (carrier.isFinish && atFinish < 0f) atFinish = carrier.currentSwordHealth;
        }
        Assert.Equal(GamePhase.End, GameManager.I.currentGamePhase);
        var swords = SwordManager.I;
        Assert.True(swords.isIronDone, "the digging forges at least the iron sword");
        // The sword in hand is the best one forged: the small gate of the best armed sword was taken.
        Forgerun.Sword? best = swords.isDiamondDone ? swords.diamondSword : swords.isGoldenDone ? swords.goldenSword : swords.ironSword;
        Assert.Same(best, taken);
        // Obstacles leave a decent run most of its health, so several finish parts pay.
        Assert.True(atFinish >= 0.5f * LevelManager.I._swordController!.swordHealth, $"{atFinish} health left at the finish");
        Assert.True(LevelManager.I._swordController!.currentFinishPartCount >= 4);
    }
}

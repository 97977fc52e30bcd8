using Kiln;
using Xunit;
using Xunit.Abstractions;

namespace Forgerun.Tests.Run;

/// <summary>
/// The shipped levels played one after another from a fresh save by the autoplay, once steering
/// around the obstacles and once flying into every one: what each level pays against what the
/// shop then asks. Loose bounds on the curve, not exact figures.
/// </summary>
public class LevelIncomeTests(ITestOutputHelper output)
{
    const int Levels = 6;

    sealed record LevelRun(int Level, string Sword, float Health, float LeftAtFinish, int Parts, int Earned, int PriceAfter);

    static List<LevelRun> Play(bool throughObstacles)
    {
        using var g = new GameHost(seed: 7);
        var auto = new Forgerun.Autoplay(g.Host.Input, Levels) { ThroughObstacles = throughObstacles };
        var runs = new List<LevelRun>();
        var carrier = LevelManager.I._swordController!;
        int goldAtStart = 0, partsBefore = 0;
        float? atFinish = null;
        string sword = "none";
        var last = GamePhase.Menu;
        for (int frame = 0; frame < 60 * 60 * 12 && !auto.Finished; frame++)
        {
            g.Step();
            auto.AfterFrame();
            var now = GameManager.I.currentGamePhase;
            if (now == GamePhase.Game && last != GamePhase.Game)
            {
                goldAtStart = g.Progress.gold;
                partsBefore = carrier.currentFinishPartCount;
                atFinish = null;
            }
            if (now == GamePhase.Game && carrier.isSword && carrier.currentSword is { IsDestroyed: false } s) sword = s.SceneObject.Name;
            if (now == GamePhase.Game && carrier.isFinish && atFinish == null) atFinish = carrier.currentSwordHealth;
            if (now == GamePhase.End && last == GamePhase.Game)
                runs.Add(new LevelRun(runs.Count + 1, sword, carrier.swordHealth, atFinish ?? -1f, carrier.currentFinishPartCount - partsBefore,
                    g.Progress.gold - goldAtStart, g.Progress.itemCost));
            last = now;
        }
        Assert.Null(auto.Failure);
        Assert.Equal(Levels, runs.Count);
        return runs;
    }

    [Theory]
    [InlineData(false, 220, 200)]
    [InlineData(true, 180, 100)]
    public void Every_level_pays_enough_for_an_item_or_two_at_the_price_then_asked(bool throughObstacles, int meanAtLeast, int eachAtLeast)
    {
        var runs = Play(throughObstacles);
        foreach (var r in runs)
            output.WriteLine($"level {r.Level}: {r.Sword} ({r.Health:0}), {r.LeftAtFinish:0.#} left at the finish, {r.Parts} parts, {r.Earned} gold, next price {r.PriceAfter}");
        Assert.All(runs, r => Assert.Equal(20 * r.Parts, r.Earned));
        Assert.True(runs.Average(r => r.Earned) >= meanAtLeast, $"mean {runs.Average(r => r.Earned):0} gold per level");
        Assert.All(runs, r => Assert.True(r.Earned >= eachAtLeast, $"level {r.Level} paid {r.Earned}"));
        // The early levels leave a sword that hits everything health for the finish; the first level pays for an item.
        Assert.All(runs.Take(2), r => Assert.True(r.LeftAtFinish > 0f, $"level {r.Level}: the sword reached the finish empty"));
        Assert.True(runs[0].Earned >= runs[0].PriceAfter, "the first level pays for the next item");
    }

    [Fact]
    public void A_first_iron_sword_that_hits_every_obstacle_until_it_breaks_still_reaches_every_finish_with_health()
    {
        var (damage, health) = RunRig.SwordStats(0, 0);
        var levels = LevelFiles.Load();
        Assert.Equal(Levels, levels.Count);
        var left = levels.Select(l => health - l.Obstacles.Sum(o => MathF.Ceiling(o.Health / damage - 1e-4f) * o.DamageToSword)).ToList();
        output.WriteLine(string.Join(", ", levels.Select((l, i) => $"{l.Name} {left[i]:0.#}")));
        Assert.All(left, h => Assert.True(h >= 5f, $"{h} left: one finish part at most"));
        // The first levels are the gentle ones: most of the sword is left for the finish.
        Assert.All(left.Take(2), h => Assert.True(h >= 0.6f * health, $"{h} of {health} left on an early level"));
        // Later levels cost more than the first (the curve is not flat).
        Assert.True(left.Skip(2).Min() < left[0] - 10f, "the later levels are no harder than the first");
    }
}

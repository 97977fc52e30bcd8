using Xunit;
using Xunit.Abstractions;

namespace Forgerun.Tests.Run;

/// <summary>
/// The shipped levels played one after another from a fresh save by the autoplay, spending what
/// each level pays: once steering around the obstacles (a careful player) and once flying into
/// every one (a careless player). Loose bounds on the curve, not exact figures: the shop must
/// never stall, the pickaxe must keep rising, and something new must come every few levels.
/// </summary>
[TestsInParallel(Long = true)]
public class LevelIncomeTests(ITestOutputHelper output)
{
    const int Seed = 7;

    IReadOnlyList<AutoplayLevel> Play(int levels, bool throughObstacles)
    {
        var played = AutoplayHeadless.Play(levels, Seed, throughObstacles, out string? failure);
        foreach (var l in played)
            output.WriteLine($"level {l.Level}: bought {l.Bought}, pickaxe {l.Pickaxe + 1}, sword model {l.SwordModel + 1}, {l.Sword} ({l.SwordHealth:0}), {l.Parts} parts, {l.Earned} gold, next price {l.PriceAfter}");
        Assert.Null(failure);
        Assert.Equal(levels, played.Count);
        // Each finish part paid what its level pays.
        var layouts = LevelFiles.Load();
        Assert.All(played, l =>
        {
            var f = layouts[(l.Level - 1) % layouts.Count].Finish;
            Assert.Equal(l.Parts * Level.PartGoldAt(f.PartGold, f.PartGoldPerLevel, l.Level - 1), l.Earned);
        });
        return played;
    }

    [Fact]
    public void A_careful_player_buys_two_items_every_level_and_a_better_pickaxe_every_three_to_six_levels()
    {
        var played = Play(30, throughObstacles: false);
        Assert.All(played, l => Assert.True(l.Bought >= 2, $"level {l.Level}: only {l.Bought} bought"));
        // What a level pays keeps up with the price: at least two items' worth, from the first level to the thirtieth.
        Assert.All(played, l => Assert.True(l.Earned >= 2 * l.PriceAfter, $"level {l.Level} paid {l.Earned} against a price of {l.PriceAfter}"));

        var rises = new List<int>();
        for (int i = 1; i < played.Count; i++)
            if (played[i].Pickaxe > played[i - 1].Pickaxe) rises.Add(played[i].Level);
        output.WriteLine($"pickaxe better on levels {string.Join(", ", rises)}");
        // The first pickaxes come with the starting gold; from then on one every three to six levels.
        Assert.True(rises.Count >= 5, $"only {rises.Count} better pickaxes in 30 levels");
        Assert.True(rises[0] <= 6, $"the first better pickaxe came on level {rises[0]}");
        for (int i = 1; i < rises.Count; i++) Assert.InRange(rises[i] - rises[i - 1], 3, 6);
        Assert.True(played[^1].Level - rises[^1] <= 6, "no better pickaxe over the last levels");

        // A new sword model every four levels: the bonus meter's item.
        for (int i = 4; i < played.Count; i++)
            Assert.True(played[i].SwordModel > played[i - 4].SwordModel, $"the same sword model from level {played[i - 4].Level} to {played[i].Level}");
    }

    [Fact]
    public void A_careless_player_still_buys_an_item_every_level()
    {
        var played = Play(18, throughObstacles: true);
        Assert.All(played, l => Assert.True(l.Bought >= 1, $"level {l.Level}: nothing bought"));
        Assert.All(played, l => Assert.True(l.Earned >= l.PriceAfter, $"level {l.Level} paid {l.Earned} against a price of {l.PriceAfter}"));
        Assert.True(played[^1].Pickaxe > played[5].Pickaxe, "the pickaxe stopped rising");
    }

    [Fact]
    public void A_first_iron_sword_that_hits_every_obstacle_until_it_breaks_still_reaches_every_finish_with_health()
    {
        var (damage, health) = RunRig.SwordStats(0, 0);
        var levels = LevelFiles.Load();
        Assert.Equal(6, levels.Count);
        var left = levels.Select(l => health - l.Obstacles.Sum(o => MathF.Ceiling(o.Health / damage - 1e-4f) * o.DamageToSword)).ToList();
        output.WriteLine(string.Join(", ", levels.Select((l, i) => $"{l.Name} {left[i]:0.#}")));
        Assert.All(left, h => Assert.True(h >= 5f, $"{h} left: one finish part at most"));
        // The first levels are the gentle ones: most of the sword is left for the finish.
        Assert.All(left.Take(2), h => Assert.True(h >= 0.6f * health, $"{h} of {health} left on an early level"));
        // Later levels cost more than the first (the curve is not flat).
        Assert.True(left.Skip(2).Min() < left[0] - 10f, "the later levels are no harder than the first");
    }
}

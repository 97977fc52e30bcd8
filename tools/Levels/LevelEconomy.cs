using System.Globalization;
using System.Text;

namespace Forgerun.Tools.Levels;

/// <summary>
/// The economy in two views. <see cref="Table"/> works out what each level pays a careless player:
/// one who flies the sword through every obstacle of the level and keeps hitting each until it
/// breaks. The sword loses the obstacle's damage per hit, each finish part then costs 5 health and
/// pays the level's part gold, and the part that empties the sword still pays.
/// <see cref="PlayTable"/> shows levels as the autoplay played them from a fresh save, steering
/// around the obstacles (a careful player) or into every one (a careless one).
/// </summary>
public static class LevelEconomy
{
    public const float HealthPerPart = 5f;

    /// <summary>Health the sword loses to the level's obstacles when it hits every one until it breaks.</summary>
    public static float ObstacleDrain(LevelLayout level, float swordDamage)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(swordDamage);
        float drain = 0f;
        foreach (var o in level.Obstacles) drain += MathF.Ceiling(o.Health / swordDamage - 1e-4f) * o.DamageToSword;
        return drain;
    }

    /// <summary>Finish parts a sword reaching the finish with <paramref name="health"/> cuts (at least the first).</summary>
    public static int PartsCut(LevelLayout level, float health)
    {
        ArgumentNullException.ThrowIfNull(level);
        int parts = Math.Max(1, (int)MathF.Ceiling(Math.Max(health, 0f) / HealthPerPart - 1e-4f));
        return Math.Min(parts, level.Finish.PartCount);
    }

    /// <summary>A plain-text table: per level and sword (first model level), health left at the finish, parts and gold.</summary>
    public static string Table(IReadOnlyList<LevelLayout> levels, int modelLevel = 0)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Every obstacle hit until it breaks, swords of model level {modelLevel + 1}, gold on the first round of the levels:");
        sb.AppendLine("| Level | Obstacles | Parts | Iron: health left, parts, gold | Golden | Diamond | Hits per obstacle (iron) |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            sb.Append(CultureInfo.InvariantCulture, $"| {i + 1} {l.Name} | {l.Obstacles.Count} | {l.Finish.PartCount} |");
            for (int kind = 0; kind < 3; kind++)
            {
                var (damage, health) = RunRig.SwordStats(kind, modelLevel);
                float left = Math.Max(0f, health - ObstacleDrain(l, damage));
                int parts = PartsCut(l, left);
                int gold = parts * Level.PartGoldAt(l.Finish.PartGold, l.Finish.PartGoldPerLevel, i);
                sb.Append(CultureInfo.InvariantCulture, $" {left:0.#}/{health}, {parts}, {gold} |");
            }
            float ironDamage = RunRig.SwordStats(0, modelLevel).Damage;
            int most = l.Obstacles.Count == 0 ? 0 : l.Obstacles.Max(o => (int)MathF.Ceiling(o.Health / ironDamage - 1e-4f));
            sb.AppendLine(CultureInfo.InvariantCulture, $" up to {most} |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A plain-text table of levels as the autoplay played them: the items bought in the workshop
    /// before the run, the pickaxe and sword model levels it ran with (as the player sees them, from
    /// 1), the sword taken, the finish parts cut, the gold earned and the price the shop then asks.
    /// </summary>
    public static string PlayTable(string title, IReadOnlyList<AutoplayLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var sb = new StringBuilder();
        sb.AppendLine(title);
        sb.AppendLine("| Level | Bought before the run | Pickaxe | Sword model | Sword taken (health) | Parts | Gold earned | Price after |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (var l in levels)
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"| {l.Level} | {l.Bought} | {l.Pickaxe + 1} | {l.SwordModel + 1} | {l.Sword} ({l.SwordHealth:0}) | {l.Parts} | {l.Earned} | {l.PriceAfter} |");
        return sb.ToString();
    }

    /// <summary>The levels (1-based) at which the pickaxe was better than on the level before.</summary>
    public static List<int> PickaxeRises(IReadOnlyList<AutoplayLevel> levels)
    {
        var rises = new List<int>();
        for (int i = 1; i < levels.Count; i++)
            if (levels[i].Pickaxe > levels[i - 1].Pickaxe) rises.Add(levels[i].Level);
        return rises;
    }
}

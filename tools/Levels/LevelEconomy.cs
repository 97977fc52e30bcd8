using System.Globalization;
using System.Text;

namespace Forgerun.Tools.Levels;

/// <summary>
/// What each level pays a careless player: one who flies the sword through every obstacle of the
/// level and keeps hitting each until it breaks. The sword loses the obstacle's damage per hit,
/// each finish part then costs 5 health and pays 20 gold, and the part that empties the sword
/// still pays. A player who steers around obstacles keeps more; the autoplay shows that side.
/// </summary>
public static class LevelEconomy
{
    public const int GoldPerPart = 20;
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
        sb.AppendLine(CultureInfo.InvariantCulture, $"Every obstacle hit until it breaks, swords of model level {modelLevel + 1}:");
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
                sb.Append(CultureInfo.InvariantCulture, $" {left:0.#}/{health}, {parts}, {parts * GoldPerPart} |");
            }
            float ironDamage = RunRig.SwordStats(0, modelLevel).Damage;
            int most = l.Obstacles.Count == 0 ? 0 : l.Obstacles.Max(o => (int)MathF.Ceiling(o.Health / ironDamage - 1e-4f));
            sb.AppendLine(CultureInfo.InvariantCulture, $" up to {most} |");
        }
        return sb.ToString();
    }
}

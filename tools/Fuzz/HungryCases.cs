namespace Forgerun.Tools.Fuzz;

/// <summary>
/// The few cases of a fuzzing run that came closest to their budget, kept to be mutated further:
/// the next fault tends to sit next to the hungriest input found so far.
/// </summary>
static class HungryCases
{
    /// <summary>How many cases a run keeps.</summary>
    public const int Max = 32;

    /// <summary>Keeps <paramref name="input"/> if there is room, or in place of the kept case with the lowest score below its own.</summary>
    public static void Keep<T>(List<(T Input, double Score)> kept, T input, double score)
    {
        if (kept.Count < Max)
        {
            kept.Add((input, score));
            return;
        }
        int lowest = 0;
        for (int i = 1; i < kept.Count; i++)
            if (kept[i].Score < kept[lowest].Score) lowest = i;
        if (score > kept[lowest].Score) kept[lowest] = (input, score);
    }
}

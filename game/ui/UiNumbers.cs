using System.Globalization;

namespace Forgerun;

/// <summary>How the UI writes numbers: whole values without decimals, others with theirs.</summary>
public static class UiNumbers
{
    /// <summary>
    /// "250", "7.5". Whole values are written out in full: the shortest form of a float switches to
    /// an exponent from ten digits on, and a counter must never read "1.147483E+09".
    /// </summary>
    public static string Plain(float value) =>
        float.IsFinite(value) && value == MathF.Round(value)
            ? ((double)value).ToString("0", CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+5", "-5", "0".</summary>
    public static string Signed(int value) =>
        value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;

namespace Forgerun;

/// <summary>How the UI writes numbers: whole values without decimals, others with theirs.</summary>
public static class UiNumbers
{
    public static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+5", "-5", "0".</summary>
    public static string Signed(int value) =>
        value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}

namespace Forgerun;

/// <summary>
/// The finish, laid out from the track's length L: the finish volume at L, the finish gate
/// (whose wings swing open) a little behind it, the point where the sword's flight ends after the
/// gate, then <see cref="PartCount"/> parts every <see cref="PartSpacing"/> units, and the end
/// volume one spacing after the last part. <see cref="LevelBuilder"/> holds the exact offsets.
/// </summary>
public sealed record FinishLayout
{
    /// <summary>Number of finish parts; each costs the sword 5 health and pays <see cref="PartGold"/>.</summary>
    public int PartCount { get; set; } = 12;

    /// <summary>Gold each part pays on the first level.</summary>
    public int PartGold { get; set; } = 20;

    /// <summary>
    /// Gold each part pays more for every level played before this one: prices rise with every
    /// purchase, so what a level pays must rise with the levels played or the shop stalls.
    /// </summary>
    public int PartGoldPerLevel { get; set; }

    /// <summary>Distance between neighbouring finish parts along the track.</summary>
    public float PartSpacing { get; set; } = 3f;

    /// <summary>Colours the finish parts cycle through, nearest first.</summary>
    public List<string> PartColours { get; set; } = new() { "FF5A5F", "FFB13D", "FFE45C", "6BD66B", "4FB3FF", "A77BFF" };

    /// <summary>Colour of the finish gate's wings.</summary>
    public string GateColour { get; set; } = "F2F2F2";

    /// <summary>Colour of the confetti played when the finish is reached.</summary>
    public string ConfettiColour { get; set; } = "FFD75A";
}

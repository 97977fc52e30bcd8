namespace Forgerun;

/// <summary>
/// The finish, laid out from the track's length L: the finish volume at L, the finish gate
/// (whose wings swing open) a little behind it, the point where the sword's flight ends after the
/// gate, then <see cref="PartCount"/> parts every <see cref="PartSpacing"/> units, and the end
/// volume one spacing after the last part. <see cref="LevelBuilder"/> holds the exact offsets.
/// </summary>
public sealed record FinishLayout
{
    /// <summary>Number of finish parts; each pays 20 gold and costs the sword 5 health.</summary>
    public int PartCount { get; set; } = 12;

    /// <summary>Distance between neighbouring finish parts along the track.</summary>
    public float PartSpacing { get; set; } = 3f;

    /// <summary>Colours the finish parts cycle through, nearest first.</summary>
    public List<string> PartColours { get; set; } = new() { "FF5A5F", "FFB13D", "FFE45C", "6BD66B", "4FB3FF", "A77BFF" };

    /// <summary>Colour of the finish gate's wings.</summary>
    public string GateColour { get; set; } = "F2F2F2";

    /// <summary>Colour of the confetti played when the finish is reached.</summary>
    public string ConfettiColour { get; set; } = "FFD75A";
}

namespace Forgerun;

/// <summary>A stretch of track, across its whole width, that changes the ore roll while the character is in it.</summary>
public sealed record AreaLayout
{
    public AreaKind Kind { get; set; }

    /// <summary>Distance along the track where the area begins.</summary>
    public float Z { get; set; }

    /// <summary>Length of the area along the track.</summary>
    public float Length { get; set; } = 10f;
}

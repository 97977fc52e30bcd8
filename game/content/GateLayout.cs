namespace Forgerun;

/// <summary>One value gate across the track, with its exit volume just behind it.</summary>
public sealed record GateLayout
{
    /// <summary>Distance along the track of the gate's posts.</summary>
    public float Z { get; set; }

    /// <summary>Sideways offset of the gate's centre; two gates side by side make a choice.</summary>
    public float X { get; set; }

    /// <summary>0 = swing rhythm, 1 = luck, 2 = strength.</summary>
    public int Type { get; set; }

    /// <summary>The gate's starting number (negative gates are red, positive green).</summary>
    public float Value { get; set; } = 5f;

    /// <summary>0 for an open gate; −3, −2 or −1 for a wooden gate needing that many strikes to open.</summary>
    public int WoodValue { get; set; }
}

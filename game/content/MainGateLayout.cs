namespace Forgerun;

/// <summary>The main gate at the end of the band and the three small gates behind it.</summary>
public sealed record MainGateLayout
{
    /// <summary>Distance along the track of the main gate (where the band ends).</summary>
    public float Z { get; set; } = 70f;

    /// <summary>Starting height of the curtain; the forging bands cover 2.8 down to 0.</summary>
    public float CurtainValue { get; set; } = 2.8f;

    /// <summary>Curtain drop per unit of ore weight (iron 1, gold 2, diamond 3).</summary>
    public float CurtainDecrease { get; set; } = 0.05f;

    /// <summary>How far behind the main gate the row of small gates stands.</summary>
    public float SmallGatesOffset { get; set; } = 8f;
}

namespace Forgerun;

/// <summary>
/// One row of gates across the track, as the camera has to show it: its front along the track,
/// the height of what the player reads on it (a value gate's top, the main gate's curtain, the
/// small gates' names) and how far it reaches to each side of the centre line.
/// </summary>
public sealed record GateRow(float Z, float Height, float HalfWidth, string Name);

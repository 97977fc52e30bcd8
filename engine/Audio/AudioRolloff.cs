namespace Kiln.Audio;

/// <summary>How a spatial source's volume falls with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
    /// <summary>Full volume up to the minimum distance, then minimum / distance, held at its value from the maximum distance on.</summary>
    Logarithmic,
}

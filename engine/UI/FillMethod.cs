namespace Kiln.UI;

/// <summary>How <see cref="UiImage.FillAmount"/> reveals an image.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right; a rounded bar keeps a round end.</summary>
    Horizontal,
    /// <summary>From the bottom edge up.</summary>
    Vertical,
    /// <summary>A sector clockwise from the top, around the centre.</summary>
    Radial360,
}

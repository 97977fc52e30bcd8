namespace Kiln.UI;

/// <summary>
/// Where an element's local position is measured from: a point of the reference rectangle, which
/// is the direct parent's element rect, or the 1080 × 1920 canvas box when the parent is the
/// canvas or a plain object (a plain object's box is centred on its own position). The element's
/// pivot sits at that point plus its local position, so a top-left anchored element with pivot
/// (0, 1) at (20, −20) stays 20 units inside the top-left corner whatever the window's shape.
/// </summary>
public enum Anchor
{
    /// <summary>The default: the centre of the reference rectangle (the parent's position when its pivot is centred).</summary>
    Center,
    TopLeft, Top, TopRight,
    Left, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Covers the reference rectangle; <see cref="UiElement.Size"/> is added to its size (negative values inset).</summary>
    Stretch,
    /// <summary>Covers the whole window, bars beside the canvas box included (dimming backdrops). Position and size are ignored.</summary>
    FullScreen,
}

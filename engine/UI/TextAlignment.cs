namespace Kiln.UI;

/// <summary>Horizontal placement of each line of a <see cref="Label"/> inside its rectangle (lines are always centred vertically).</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

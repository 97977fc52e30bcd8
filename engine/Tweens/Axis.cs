namespace Kiln.Tweens;

/// <summary>One axis of a position or scale, for the single-axis tweens.</summary>
public enum Axis { X, Y, Z }

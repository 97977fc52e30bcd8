namespace Kiln.Rendering;

/// <summary>Whether a renderer casts shadows, and whether its back faces cast too (for open or thin meshes).</summary>
public enum ShadowMode { Off, On, TwoSided }

using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied with the mesh's vertex colours and an optional texture,
/// the texture's uv offset and scale (a scrolling band moves the offset), and whether light
/// affects it. Alpha below 1 draws it blended after the opaque objects. Main thread only.
/// </summary>
public sealed class Material : IHasAlpha
{
    public Material() { }

    public Material(Color color) { Color = color; }

    public string Name { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied with the colour and vertex colours; none means plain white.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>Added to the mesh's uvs (after <see cref="TextureScale"/>); the texture repeats.</summary>
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Ignore the light: the surface shows its colour as it is.</summary>
    public bool Unlit { get; set; }

    /// <summary>The colour's alpha; fades drive it.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A copy with the same settings that shares the texture.</summary>
    public Material Clone() => new()
    {
        Name = Name, Color = Color, Texture = Texture, TextureOffset = TextureOffset,
        TextureScale = TextureScale, Unlit = Unlit,
    };

    public override string ToString() => Name.Length > 0 ? Name : $"Material {Color}";
}

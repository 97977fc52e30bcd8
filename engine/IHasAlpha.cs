namespace Kiln;

/// <summary>Something whose opacity a fade tween can drive (UI images and labels, materials).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// The conveyor band's moving surface: the texture scrolls along the band instead of any
/// geometry moving. The renderer gets its own material copy when enabled, so other bands
/// sharing the material keep their own offset.
/// </summary>
public sealed class SideBand : Component
{
    public MeshRenderer? _renderer;
    public Material? mat;
    /// <summary>Texture units per second; the sign picks the direction.</summary>
    public int dir = 1;

    protected override void OnEnable()
    {
        if (_renderer != null && mat == null) mat = _renderer.Material;
    }

    protected override void Update() => Move();

    public void Move()
    {
        if (mat == null) return;
        var offset = mat.TextureOffset;
        // Kept in 0..1 so a long run never loses precision.
        float y = offset.Y - Time.DeltaTime * dir;
        y -= MathF.Floor(y);
        mat.TextureOffset = new Vector2(0f, y);
    }
}

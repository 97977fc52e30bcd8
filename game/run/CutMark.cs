using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// The cut of an object on the sword run, drawn as the object's own cross-section at the cut
/// height in fresh-cut colours. It sits on the cut mark whose depth scale the slice tweens (0 at
/// the front face, 1 through the whole object): instead of squashing one face, which would stick
/// out of a round object's sides, it shows the face's front rows up to that depth and keeps them
/// at their true size. A hair proud of the object's sides, so a cut reads as a line on the front
/// until the top flies off and the whole face shows on the stump.
/// </summary>
public sealed class CutMark : Component
{
    /// <summary>The object's model and its voxel size.</summary>
    public string model = "";
    public float voxelSize = 0.1f;
    /// <summary>The model's voxel layer (file z) the cut runs over, and its depth in rows (file y).</summary>
    public int layer;
    public int rows = 1;
    /// <summary>The child showing the face; the mark's own depth scale is undone on it.</summary>
    public MeshFilter? face;
    /// <summary>How far the face stands out of the object's sides and front, world units.</summary>
    public float proud = 0.025f;
    /// <summary>Height of the face, world units: a thin line, not a slab.</summary>
    public float thickness = 0.06f;
    /// <summary>Width and depth of the model in world units, for the outset.</summary>
    public Vector2 footprint = Vector2.One;

    int shownRows = -1;

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows the face to the mark's current depth.</summary>
    public void Refresh()
    {
        if (face == null || face.IsDestroyed) return;
        float depth = Math.Clamp(Transform.LocalScale.Z, 0f, 1f);
        int n = (int)MathF.Ceiling(depth * rows - 1e-3f);
        if (n <= 0)
        {
            face.SceneObject.SetActive(false);
            shownRows = 0;
            return;
        }
        if (n != shownRows)
        {
            face.Mesh = VoxArt.LoadCutFace(model, voxelSize, layer, n);
            shownRows = n;
        }
        face.SceneObject.SetActive(face.Mesh != null);
        float z = Math.Max(Transform.LocalScale.Z, 1e-3f);
        float sx = (footprint.X + 2f * proud) / Math.Max(footprint.X, 1e-3f);
        float sz = (footprint.Y + 2f * proud) / Math.Max(footprint.Y, 1e-3f);
        face.Transform.LocalScale = new Vector3(sx, thickness / voxelSize, sz / z);
        face.Transform.LocalPosition = new Vector3(0f, 0f, -proud / z);
    }
}

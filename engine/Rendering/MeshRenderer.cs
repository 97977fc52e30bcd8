using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object with a material, in the
/// window host only. <see cref="SharedMaterial"/> may be shared by many renderers; reading
/// <see cref="Material"/> gives this renderer its own copy first, so changing it (a scrolling
/// texture, a fade) leaves the others alone. Main thread only.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material? shared;
    bool ownsMaterial;
    MeshFilter? filter;
    // Cache of the world bounds, keyed by the pose and the mesh that gave them.
    Bounds worldBounds;
    int boundsPoseVersion = -1, boundsMeshVersion = -1;
    Mesh? boundsMesh;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies a shared one.</summary>
    public Material? Material
    {
        get
        {
            if (shared != null && !ownsMaterial) { shared = shared.Clone(); ownsMaterial = true; }
            return shared;
        }
        set { shared = value; ownsMaterial = value != null; }
    }

    public ShadowMode CastShadows { get; set; } = ShadowMode.On;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh filter beside this renderer, looked up once.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? Mesh => Filter?.Mesh;

    /// <summary>The mesh's bounds turned into a world-space box (empty centre box when there is no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            int pose = Transform.WorldVersion;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            if (pose != boundsPoseVersion || !ReferenceEquals(mesh, boundsMesh) || mesh.Version != boundsMeshVersion)
            {
                worldBounds = TransformBounds(mesh.Bounds, Transform.LocalToWorld);
                boundsPoseVersion = pose; boundsMesh = mesh; boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    /// <summary>The box around a local box's eight corners after <paramref name="m"/>.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        // Centre and extents through the absolute matrix: exact for the box of a transformed box.
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (x + y + z) * 2f);
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(this).Renderers, this);
    protected internal override void OnDisable() => RenderWorld.Of(this).Renderers.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.Of(this).Renderers.Remove(this);
}

namespace Kiln.Rendering;

/// <summary>
/// Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the filter does not own the mesh; the mesh's owner does.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> destroying the object frees only the GPU copy (once no other filter holds the
/// mesh); the CPU mesh lives until its owner disposes it.</para>
/// </remarks>
public sealed class MeshFilter : Component
{
    Mesh? mesh;
    bool counted;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            Uncount();
            mesh = value;
            if (mesh != null && !IsDestroyed) { mesh.FilterUsers++; counted = true; }
        }
    }

    protected internal override void OnDestroy() => Uncount();

    void Uncount()
    {
        if (!counted || mesh == null) return;
        counted = false;
        if (--mesh.FilterUsers == 0) mesh.RaiseOrphaned();
    }
}

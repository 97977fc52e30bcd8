using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// A detached piece cut out of a voxel object: its voxels get a grid of their own, a mesh built by
/// a <see cref="MeshBuilder"/>, and a child "VoxelModel 1" with a renderer and a convex collider.
/// The caller has made, named, placed and scaled the piece and gives it its rigid body.
/// <para>
/// <see cref="BuildObject"/> builds at once (waiting for the mesh job) or, with its delay, over
/// one frame: the job is started in the frame of the cut and its mesh taken in the next, and the
/// piece is then switched off until its owner shows its rebuilt mesh (the owner's rebuild
/// activates the pieces it holds in <see cref="VoxelObject.activateOnRecalculation"/>). Because the
/// owner's rebuild may finish before the piece's next frame, the owner completes a piece that is
/// still waiting before it activates it (<see cref="CompletePending"/>): the piece's second step
/// always runs first. The component stays on the piece only when its owner is resettable, with
/// <see cref="voxOrigin"/> naming the owner, so that a reset can recall it.
/// </para>
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the piece owns <see cref="builder"/> and its job's containers from the start
/// of the build until the mesh is taken.</para>
/// <para><b>Threads:</b> frame thread only; the mesh job runs on a worker.</para>
/// <para><b>Release:</b> the builder is released when the mesh is taken, or when the piece is destroyed
/// or the application quits (each waits for the job first).</para>
/// </remarks>
public sealed class VoxelStruct : Component
{
    /// <summary>Size of the piece's own grid.</summary>
    public Int3 length;

    /// <summary>The mesh builder of the build in progress, or null.</summary>
    public MeshBuilder? builder;

    /// <summary>The object the piece came from; set only when that object is resettable.</summary>
    public VoxelObject? voxOrigin;

    /// <summary>
    /// Called once, before the piece destroys itself, when its mesh cannot be built: the owner that
    /// cut the piece's voxels out takes them back, so that no voxel is lost with a piece that never came to be.
    /// </summary>
    internal Action? buildFailed;

    /// <summary>Tests only: makes the next mesh builds of pieces fail as a failed mesh job would, while it returns true.</summary>
    // Per thread: a test that fails meshes does not reach the pieces of tests running beside it.
    [ThreadStatic] internal static Func<bool>? failMeshForTests;

    // The one-frame variant between its two steps.
    MeshFilter? pendingFilter;
    VoxelObject? pendingOrigin;
    bool pending;

    /// <summary>Local rotation of the piece's mesh object: the same upright turn as a voxel object's mesh object.</summary>
    static readonly Quaternion MeshObjectRotation = Euler.FromEuler(new Vector3(-90f, 0f, 0f));

    /// <summary>True between the two steps of the one-frame build.</summary>
    public bool IsPending => pending;

    /// <summary>
    /// Builds the piece from its voxels (grid positions in the owner's grid, colours 0–255): at once,
    /// or with <paramref name="useDelay"/> over one frame. The mesh gets 16- or 32-bit indices as its
    /// vertex count needs. An empty or failed mesh destroys the piece (after <see cref="buildFailed"/>).
    /// The component is removed after building unless <paramref name="origin"/> is given.
    /// </summary>
    public void BuildObject(ModelVoxel[] data, Material? material, Allocator fragAllocator, bool useDelay, VoxelObject? origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new ArgumentException("a piece needs at least one voxel", nameof(data));
        if (useDelay)
        {
            StartRoutine(BuildModel(data, material, fragAllocator, origin));
            return;
        }
        var filter = TryStartBuild(data, material, fragAllocator);
        if (filter == null) return;
        var mesh = TakeMesh();
        if (!Usable(mesh))
        {
            Fail(mesh);
            return;
        }
        Show(filter, mesh!);
        Keep(origin);
    }

    /// <summary>The one-frame build as a stepped routine: the job starts now, the mesh is taken in the next frame and the piece then waits switched off.</summary>
    public IEnumerator BuildModel(ModelVoxel[] data, Material? material, Allocator fragAllocator, VoxelObject? origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new ArgumentException("a piece needs at least one voxel", nameof(data));
        return BuildModelRun(data, material, fragAllocator, origin);
    }

    IEnumerator BuildModelRun(ModelVoxel[] data, Material? material, Allocator fragAllocator, VoxelObject? origin)
    {
        pendingFilter = TryStartBuild(data, material, fragAllocator);
        if (pendingFilter == null) yield break;
        pendingOrigin = origin;
        pending = true;
        yield return null;
        FinishPending();
    }

    /// <summary>
    /// Runs the second step of a piece under <paramref name="root"/> that is still waiting for it,
    /// so that an owner showing its rebuilt mesh never activates a piece that would switch itself
    /// off afterwards.
    /// </summary>
    public static void CompletePending(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        var piece = root.GetComponentInChildren<VoxelStruct>(includeInactive: true);
        if (piece is { pending: true }) piece.FinishPending();
    }

    void FinishPending()
    {
        if (!pending) return;
        pending = false;
        var filter = pendingFilter!;
        var origin = pendingOrigin;
        pendingFilter = null;
        pendingOrigin = null;
        var mesh = TakeMesh();
        if (!Usable(mesh))
        {
            Fail(mesh);
            return;
        }
        Show(filter, mesh!);
        Transform.Root.SceneObject.SetActive(false);
        Keep(origin);
    }

    static bool Usable(Mesh? mesh) => mesh != null && mesh.VertexCount > 0 && mesh.Indices.Length > 0;

    /// <summary>A piece that cannot be built gives its voxels back (see <see cref="buildFailed"/>) and goes.</summary>
    void Fail(Mesh? mesh)
    {
        mesh?.Dispose();
        var back = buildFailed;
        buildFailed = null;
        back?.Invoke();
        SceneObject.Destroy(SceneObject);
    }

    /// <summary><see cref="StartBuild"/>, or null when the mesh job cannot even start (logged, and the piece fails).</summary>
    MeshFilter? TryStartBuild(ModelVoxel[] data, Material? material, Allocator fragAllocator)
    {
        try
        {
            return StartBuild(data, material, fragAllocator);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OverflowException or OutOfMemoryException)
        {
            QuadBuffer.LogBuildError(e);
            Fail(null);
            return null;
        }
    }

    /// <summary>Steps 2 to 6 of a build: the piece's grid relative to its minimum corner, the mesh job, the child mesh object.</summary>
    MeshFilter StartBuild(ModelVoxel[] data, Material? material, Allocator fragAllocator)
    {
        var min = GetMinV3(data);
        var voxels = new ModelVoxel[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            voxels[i] = data[i];
            voxels[i].position -= min;
        }
        var span = GetLength(voxels);
        length = new Int3(span.X + 1, span.Y + 1, span.Z + 1);

        var blocks = new Voxel[length.Volume];
        Array.Fill(blocks, new Voxel { color = new Color(0f, 0f, 0f, 1f), active = false });
        foreach (var v in voxels)
        {
            int x = (int)MathF.Floor(v.position.X), y = (int)MathF.Floor(v.position.Y), z = (int)MathF.Floor(v.position.Z);
            blocks[x + (y + z * length.Y) * length.X] = new Voxel(v.color, true);
        }

        int n = length.Volume;
        var meshBuilder = new MeshBuilder();
        try
        {
            meshBuilder.StartMeshDrawing(new VoxelData(length, blocks), unchecked((12 * n, 6 * n, 12 * n, 12 * n)), fragAllocator, false);
        }
        catch
        {
            meshBuilder.Dispose();
            throw;
        }
        builder = meshBuilder;

        var meshObject = new SceneObject("VoxelModel 1", Transform);
        meshObject.Transform.LocalPosition = Vector3.Zero;
        meshObject.Transform.LocalRotation = MeshObjectRotation;
        meshObject.Transform.LocalScale = Vector3.One;
        var filter = meshObject.AddComponent<MeshFilter>();
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = material;
        meshObject.AddComponent<MeshCollider>().Convex = true;
        return filter;
    }

    Mesh? TakeMesh()
    {
        var b = builder;
        if (b == null) return null;
        try
        {
            if (failMeshForTests?.Invoke() == true)
            {
                QuadBuffer.LogBuildError(new InvalidOperationException("the piece's mesh build was made to fail"));
                return null;
            }
            return b.GetFittingVoxelObject();
        }
        finally
        {
            b.Dispose();
            builder = null;
        }
    }

    static void Show(MeshFilter filter, Mesh mesh)
    {
        filter.Mesh = mesh;
        var collider = filter.GetComponent<MeshCollider>();
        if (collider != null) collider.Mesh = mesh;
    }

    void Keep(VoxelObject? origin)
    {
        if (origin == null) Destroy(this);
        else voxOrigin = origin;
    }

    /// <summary>Component-wise minimum of the voxels' positions; the array must not be empty.</summary>
    public static Vector3 GetMinV3(ModelVoxel[] array) => VoxelIndex.GetMinV3(array);

    /// <summary>Starts from (1, 1, 1) and raises each axis to the largest truncated coordinate on it.</summary>
    public static Int3 GetLength(ModelVoxel[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return VoxelIndex.GetLength(array);
    }

    void ReleaseBuilder()
    {
        builder?.Dispose();
        builder = null;
        pending = false;
    }

    protected override void OnApplicationQuit() => ReleaseBuilder();

    // A piece destroyed while its job runs (its owner reset, or the scene unloaded) frees the job's containers too.
    protected override void OnDestroy() => ReleaseBuilder();
}

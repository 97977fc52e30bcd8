using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// A prepared fragment of a voxel object: a hidden object with its own mesh, convex collider and
/// rigid body, parked under the owner's "FragmentParent" until a hit releases it.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the fragment owns its mesh and, from <see cref="StartBuild"/> until
/// <see cref="FinishBuild"/> takes the mesh, the <see cref="MeshBuilderSafe"/> of that mesh and its
/// job's containers (<see cref="BuildObject"/> does both steps at once; an owner preparing many
/// fragments starts a batch of builds before it finishes the first).</para>
/// <para><b>Threads:</b> frame thread only; the mesh job runs on a worker, and <see cref="FinishBuild"/>
/// waits for it.</para>
/// <para><b>Release:</b> the builder is disposed when the mesh is taken, or when the fragment is
/// destroyed or the application quits; the mesh is disposed when the fragment's object is
/// destroyed.</para>
/// </remarks>
public sealed class VoxelFragment : Component
{
    /// <summary>
    /// Points of the convex hull of a fragment's collider (and of a chunk's that a hit cuts out). A hit lets many of them go at
    /// once, often lying in the model and in each other, and the physics library's cost of each of
    /// their contacts grows with the hull's points: with 42 the steps after a strong hit cost about
    /// half as much as with the default 256, and a few-voxel piece's shape hardly changes.
    /// </summary>
    internal const int HullPoints = 42;

    /// <summary>How far (cells) a fragment's hull is taken in from its voxels' faces, so that it does not touch its hole's walls exactly.</summary>
    internal const float HullInset = 0.05f;

    /// <summary>Local rotation of the mesh object: the owner's models stand upright the same way.</summary>
    static readonly Quaternion MeshObjectRotation = Euler.FromEuler(new Vector3(-90f, 0f, 0f));

    /// <summary>Dimensions of the fragment's own grid.</summary>
    public Int3 length;

    /// <summary>World position of the object when it was built; <see cref="ResetFrag"/> puts it back there.</summary>
    public Vector3 startPosition;

    /// <summary>The builder of the fragment's mesh while it is being built.</summary>
    public MeshBuilderSafe? builder;

    /// <summary>The voxel object the fragment belongs to.</summary>
    public VoxelObject? voxOrigin;

    /// <summary>The fragment's flat indices in the owner's grid.</summary>
    public List<int> fragment = new();

    // The mesh this fragment built and shows; it goes with the object.
    Mesh? shownMesh;

    // Where the fragment sat under its holder when it was built. The holder moves with the
    // owner's mesh object (its pivot is placed after the first mesh, and the owner may move), so
    // a fragment put back under it returns to this local pose, which stays in line with the model.
    Vector3 startLocalPosition;
    Quaternion startLocalRotation = Quaternion.Identity;
    Transform? builtUnder;

    /// <summary>
    /// Builds the fragment's grid and mesh from its voxels (grid positions in the owner's grid,
    /// colours on the 0..255 scale; the positions are moved to the fragment's own grid in place),
    /// puts the mesh object "VoxelModel 1" under this object and hides the object. An empty mesh
    /// logs "Meshbuilder returned invalid fragment Mesh!" and destroys the object at the end of
    /// the frame.
    /// </summary>
    public void BuildObject(ModelVoxel[] data, List<int> _frag, Material? material, VoxelObject? origin)
    {
        StartBuild(data, _frag);
        FinishBuild(material, origin);
    }

    /// <summary>
    /// The first half of <see cref="BuildObject"/>: the fragment's grid, and its mesh build
    /// started on a worker. An owner building many fragments starts a batch of them before it
    /// finishes the first, so their meshes are built side by side on the workers.
    /// </summary>
    internal void StartBuild(ModelVoxel[] data, List<int> _frag)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(_frag);
        if (data.Length == 0) throw new ArgumentException("a fragment needs at least one voxel", nameof(data));
        if (builder != null) throw new InvalidOperationException("the fragment's mesh is being built already");
        fragment = _frag;

        var min = GetMinV3(data);
        for (int i = 0; i < data.Length; i++) data[i].position -= min;
        var extent = GetLength(data);
        length = new Int3(extent.X + 1, extent.Y + 1, extent.Z + 1);

        var blocks = new Voxel[length.Volume];
        blocks.AsSpan().Fill(new Voxel(new Color(0, 0, 0), false));
        foreach (var v in data)
        {
            int x = (int)MathF.Floor(v.position.X), y = (int)MathF.Floor(v.position.Y), z = (int)MathF.Floor(v.position.Z);
            blocks[x + (y + z * length.Y) * length.X] = new Voxel(v.color, true);
        }

        var started = new MeshBuilderSafe();
        try
        {
            started.StartMeshDrawing(new VoxelData(length, blocks), Allocator.Persistent);
        }
        catch
        {
            started.Dispose();
            throw;
        }
        builder = started;
    }

    /// <summary>The second half of <see cref="BuildObject"/>: the mesh object, the mesh taken (waiting for its job), and the object hidden.</summary>
    internal void FinishBuild(Material? material, VoxelObject? origin)
    {
        var running = builder ?? throw new InvalidOperationException("the fragment's mesh build has not been started");
        var meshObject = new SceneObject("VoxelModel 1", Transform);
        meshObject.Transform.LocalPosition = Vector3.Zero;
        meshObject.Transform.LocalRotation = MeshObjectRotation;
        meshObject.Transform.LocalScale = Vector3.One;
        var filter = meshObject.AddComponent<MeshFilter>();
        meshObject.AddComponent<MeshRenderer>().SharedMaterial = material;
        var collider = meshObject.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.HullPointLimit = HullPoints;
        collider.HullInset = HullInset;

        Mesh? mesh;
        try
        {
            mesh = running.GetFittingVoxelObject();
        }
        finally
        {
            running.Dispose();
            builder = null;
        }

        if (mesh == null || mesh.VertexCount == 0 || mesh.Indices.Length == 0)
        {
            Log.Error("Meshbuilder returned invalid fragment Mesh!");
            SceneObject.Destroy(SceneObject);
        }
        if (mesh != null)
        {
            filter.Mesh = mesh;
            collider.Mesh = mesh;
            shownMesh = mesh;
        }

        voxOrigin = origin;
        startPosition = Transform.Position;
        builtUnder = Transform.Parent;
        startLocalPosition = Transform.LocalPosition;
        startLocalRotation = Transform.LocalRotation;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Back to where it was built, at rest and hidden (the owner has put it back under its
    /// "FragmentParent"): under that holder at the pose it had there, which is the start position,
    /// unrotated, for as long as the model has not moved; elsewhere at the start position, unrotated.
    /// </summary>
    public void ResetFrag()
    {
        if (builtUnder != null && Transform.Parent == builtUnder)
        {
            Transform.LocalPosition = startLocalPosition;
            Transform.LocalRotation = startLocalRotation;
            Transform.LocalScale = Vector3.One;
        }
        else
        {
            Transform.Position = startPosition;
            Transform.Rotation = Quaternion.Identity;
        }
        SceneObject.SetActive(false);
        // A hidden body keeps its motion for the next release: a parked fragment is at rest.
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Component-wise minimum of the voxels' positions; the array must not be empty.</summary>
    public static Vector3 GetMinV3(ModelVoxel[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return VoxelIndex.GetMinV3(array);
    }

    /// <summary>
    /// (1, 1, 1) raised on each axis to the largest position on it, truncated: with positions
    /// relative to the minimum corner, one less than the grid length on each axis (at least 1).
    /// </summary>
    public static Int3 GetLength(ModelVoxel[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return VoxelIndex.GetLength(array);
    }

    protected override void OnApplicationQuit()
    {
        builder?.Dispose();
        builder = null;
    }

    protected override void OnDestroy()
    {
        builder?.Dispose();
        builder = null;
        shownMesh?.Dispose();
        shownMesh = null;
    }
}

using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge;

/// <summary>
/// Makes a scene object a destructible voxel model: before its first frame it reads its VOX file
/// from the packaged files, turns each model into a grid, gives each a child mesh object with a
/// renderer, colliders and (if asked) a rigid body, and builds the meshes on worker jobs.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the object owns its grid arrays, its child mesh object, the mesh shown
/// there, the two mesh storages its rebuilds fill in turn (the one on screen is never written) and
/// every mesh builder it started. Each run of <see cref="CreateVoxelMesh"/> keeps its own builder,
/// so runs that overlap never share one; the builder fields name the builder of the newest run of
/// their kind, and a run that finishes after a newer run has shown its mesh drops its own.</para>
/// <para><b>Threads:</b> frame thread only; the mesh, collapse and fragment jobs it starts run on the
/// workers and write only their builders' containers and the mesh storage they were lent.</para>
/// <para><b>Release:</b> a run releases its builder as soon as it has taken the mesh: one builder per
/// quad-buffer kind is restarted (holding no memory) and kept for the next run, any other is
/// disposed. A mesh that a rebuild replaces is disposed unless it belongs to a mesh storage, which
/// waits for the next rebuild. <see cref="ForceJobDispose"/> disposes every builder still alive (it
/// waits for the builder's job first) and the kept ones, and runs when the object is destroyed and
/// when the application quits, so no unmanaged container outlives the object; destroying the object
/// also disposes the mesh shown and the mesh storages (one whose mesh a live filter or collider
/// still shows stays with it).</para>
/// </remarks>
public sealed partial class VoxelObject : Component
{
    /// <summary>Where the pivot goes after the first mesh.</summary>
    public enum PivotType
    {
        /// <summary>Leave the mesh where the build puts it.</summary>
        Standard = 0,
        /// <summary>The centre of the mesh's bounds becomes the object's origin.</summary>
        Center = 1,
        /// <summary>The minimum corner of the bounds becomes the origin.</summary>
        Min = 2,
    }

    /// <summary>The builder used for rebuilds.</summary>
    public enum GenerationType
    {
        /// <summary><see cref="MeshBuilder"/>: one iteration per axis.</summary>
        Normal = 0,
        /// <summary><see cref="MeshBuilderSafe"/>: one job appending to growable lists.</summary>
        Safe = 1,
        /// <summary><see cref="MeshBuilderParallel"/>: one iteration per slice.</summary>
        Fast = 2,
    }

    /// <summary>How a hit takes voxels out of the model.</summary>
    public enum DestructionType
    {
        PassiveVoxelRemoval = 0,
        ActiveVoxelRemoval = 1,
        FragmentationRemoval = 2,
        PreCalculatedFragments = 3,
    }

    /// <summary>Local position of a fresh mesh object: puts voxel centres on the object's grid.</summary>
    static readonly Vector3 MeshObjectOffset = new(-0.5f, 0.5f, 0.5f);

    /// <summary>Local rotation of a mesh object: stands the file's z-up models upright.</summary>
    static readonly Quaternion MeshObjectRotation = Euler.FromEuler(new Vector3(-90f, 0f, 0f));

    // ---- settings (the scene sets them) ----

    /// <summary>Path of the VOX file, relative to the root of the packaged files.</summary>
    [SharedWithFurtherModels] public string? path;
    [SharedWithFurtherModels] public bool exportMesh;
    [SharedWithFurtherModels] public bool startWithPhysics;
    public bool createCollider = true;
    [SharedWithFurtherModels] public bool useConvexCollider;
    [SharedWithFurtherModels] public bool addVoxelCollider;
    [SharedWithFurtherModels] public float collisionScale = 1f;
    public bool buildEntire = true;
    public int buildModel;
    [SharedWithFurtherModels] public float objectScale = 1f;
    [SharedWithFurtherModels] public PivotType pivotType = PivotType.Standard;
    /// <summary>Most frames a mesh build is polled before the routine waits for it.</summary>
    [SharedWithFurtherModels] public int loadingTime = 1;
    [SharedWithFurtherModels] public Material? material;
    [SharedWithFurtherModels] public bool delayRecalculation = true;
    [SharedWithFurtherModels] public bool isResetable;
    /// <summary>Always build meshes with 32-bit indices; when false, 16-bit while a mesh's vertices fit them and 32-bit beyond.</summary>
    [SharedWithFurtherModels] public bool use32BitInt;
    [SharedWithFurtherModels] public GenerationType generationType = GenerationType.Safe;
    public bool scheduleParallel;
    public Allocator allocator = Allocator.Persistent;
    [SharedWithFurtherModels] public bool collapse;
    [SharedWithFurtherModels] public bool physicsOnCollapse;
    [SharedWithFurtherModels] public int collapsePhysicsLimit;
    [SharedWithFurtherModels] public float totalMass = 10f;
    [SharedWithFurtherModels] public float drag;
    [SharedWithFurtherModels] public float angularDrag = 0.05f;
    [SharedWithFurtherModels] public RigidbodyConstraints constraints = RigidbodyConstraints.None;
    [SharedWithFurtherModels] public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;
    [SharedWithFurtherModels] public CollisionDetectionMode collisionMode = CollisionDetectionMode.Discrete;
    [SharedWithFurtherModels] public bool destructible;
    [SharedWithFurtherModels] public DestructionType destructionType = DestructionType.PreCalculatedFragments;
    [SharedWithFurtherModels] public bool relativeSize;
    [SharedWithFurtherModels] public Template? particle;
    // The records start with their defaults, as a freshly authored component has them.
    [SharedWithFurtherModels] public DestructionGeneralSettings destructionGS = new();
    [SharedWithFurtherModels] public DestructionSoundSettings destructionSS = new();
    [SharedWithFurtherModels] public DestructionFragmentNRSettings destructionFNRS = new();
    [SharedWithFurtherModels] public DestructionFragmentRSettings destructionFRS = new();
    [SharedWithFurtherModels] public DestructionPreFragmentSettings destructionPFS = new();
    /// <summary>Limits the debris cubes of removal with flying debris; null (the default) lets them stay.</summary>
    [SharedWithFurtherModels] public DebrisBudget? debrisBudget;
    [SharedWithFurtherModels] public bool debug;
    [SharedWithFurtherModels] public bool destroyWhenFullyDestroyed = true;
    [SharedWithFurtherModels] public bool destroyDestructionPercentage;

    // ---- runtime state ----

    /// <summary>Destroyed share, 0..1.</summary>
    public float destructionPercentage;
    /// <summary>Active voxels at build time, counted only when <see cref="destroyDestructionPercentage"/> is set.</summary>
    public int initialVoxelCount;
    /// <summary>Listeners get the hit point and strength.</summary>
    [SharedWithFurtherModels] public SceneEvent<Vector3, float>? onDestruction;
    /// <summary>Raised when a rebuilt mesh is empty.</summary>
    [SharedWithFurtherModels] public SceneEvent? onFullyDestructed;
    /// <summary>Listeners get the hit point, strength and destroyed share.</summary>
    [SharedWithFurtherModels] public SceneEvent<Vector3, float, float>? onDestructionPercentage;
    /// <summary>Skip loading before the first frame; set on the objects of further models, which are built directly.</summary>
    public bool notBuildOnStart;
    /// <summary>Mesh holder of the child mesh object, whose object carries the renderer, colliders and rigid body.</summary>
    public MeshFilter? meshFiler;
    public Transform? fragmentParent;
    /// <summary>The live grid.</summary>
    public VoxelData data;
    /// <summary>Grid size, rounded from the model's size.</summary>
    public Int3 length;
    /// <summary>Pristine copy of the grid, only when <see cref="isResetable"/>.</summary>
    public VoxelData dataCopy;
    public bool activeRb;
    /// <summary>Mesh index sizes passed to the builders: (12n, 6n, 12n, 12n) with n cells.</summary>
    public (int x, int y, int z, int w) arrayLength;
    /// <summary>Debris waiting for the next rebuilt mesh.</summary>
    public List<SceneObject> activateOnRecalculation = new();
    [SharedWithFurtherModels] public int destructionCount;
    /// <summary>The rebuild routine last started by destruction or collapse (the first build is not stored here).</summary>
    public Routine? recalculationI;
    public Transform[]? fragmentsT;
    public bool needsCollapsing;
    public bool activeCollapsing;
    /// <summary>The pivot step has run once.</summary>
    public bool pivotSet;
    /// <summary>Builder of the newest run of the <see cref="GenerationType.Normal"/> kind still in progress.</summary>
    public MeshBuilder? builder;
    /// <summary>Builder of the newest run of the <see cref="GenerationType.Fast"/> kind still in progress.</summary>
    public MeshBuilderParallel? parallelBuilder;
    /// <summary>Builder of the newest run of the safe kind still in progress.</summary>
    public MeshBuilderSafe? safeBuilder;

    /// <summary>Every builder started and not yet disposed, oldest first; overlapping runs each have one.</summary>
    readonly List<IDisposable> liveBuilders = new();

    // Runs are numbered as they start; a run that finishes after a newer one has shown its mesh
    // drops its own, so an older grid never replaces a newer one on screen.
    int meshRunsStarted, newestShownRun;

    /// <summary>Builders started and not yet disposed (the builder fields hold the newest of each kind).</summary>
    public int LiveBuilderCount => liveBuilders.Count;
}

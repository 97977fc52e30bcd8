using System.Collections;
using System.Numerics;
using System.Reflection;
using Kiln;
using Kiln.Collections;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge;

public sealed partial class VoxelObject
{
    protected override void Start()
    {
        if (notBuildOnStart) return;
        destructionCount = 0;
        var files = PackagedFiles.Default;
        if (path == null || !files.Exists(path))
        {
            Log.Warning("File with path " + path + " not found! \n Checked path: " + path);
            return;
        }
        if (debug) Log.Info("Reading Model...");
        var file = VoxModelReader.ReadFile(path, files);
        if (file != null) DrawVoxelFile(file);
    }

    /// <summary>Creates the mesh objects and builds model <see cref="buildModel"/>, or every model when <see cref="buildEntire"/> is set.</summary>
    public void DrawVoxelFile(ParsedVoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var models = file.models;
        if (!buildEntire)
        {
            if ((uint)buildModel >= (uint)models.Count) return;
            CreateMeshObject(Transform, buildModel);
            Transform.LocalScale = new Vector3(objectScale);
            BuildModel(models[buildModel], buildModel);
            return;
        }

        for (int i = 0; i < models.Count; i++)
        {
            if (debug) Log.Info("Drawing Model " + i + "...");
            if (i == 0)
            {
                CreateMeshObject(Transform, 0);
                Transform.LocalScale = new Vector3(objectScale);
                BuildModel(models[0], 0);
                continue;
            }

            var holder = new SceneObject(SceneObject.Name + " " + (i + 1));
            holder.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            holder.Transform.LocalScale = new Vector3(objectScale);
            holder.Transform.SetParent(Transform.Parent);
            var further = holder.AddComponent(CopyForFurtherModel());
            further.CreateMeshObject(holder.Transform, i);
            further.BuildModel(models[i], i);
        }
    }

    /// <summary>A new component for a further model: takes over the fields marked as shared (records and events by reference); everything else starts at its default.</summary>
    VoxelObject CopyForFurtherModel()
    {
        var further = new VoxelObject();
        foreach (var field in SharedFields) field.SetValue(further, field.GetValue(this));
        further.notBuildOnStart = true;
        return further;
    }

    /// <summary>The fields a further model's object takes over, in declaration order.</summary>
    internal static readonly FieldInfo[] SharedFields = typeof(VoxelObject)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.IsDefined(typeof(SharedWithFurtherModelsAttribute), inherit: false))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>The child object "VoxelModel N" that shows model N, stored in <see cref="meshFiler"/>.</summary>
    void CreateMeshObject(Transform parent, int modelIndex)
    {
        var meshObject = new SceneObject("VoxelModel " + modelIndex, parent);
        meshObject.Transform.LocalPosition = MeshObjectOffset;
        meshObject.Transform.LocalRotation = MeshObjectRotation;
        meshObject.Transform.LocalScale = Vector3.One;
        meshFiler = meshObject.AddComponent<MeshFilter>();
        var renderer = meshObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = ShadowMode.TwoSided;
    }

    /// <summary>Makes the grid of one model and finishes it. A voxel outside the model stops this model's build (the conversion has logged it).</summary>
    public void BuildModel(ParsedModel model, int modelIndex)
    {
        ArgumentNullException.ThrowIfNull(model);
        activateOnRecalculation = new List<SceneObject>();
        // MathF.Round rounds halves to the even neighbour.
        length = new Int3((int)MathF.Round(model.size.X), (int)MathF.Round(model.size.Y), (int)MathF.Round(model.size.Z));
        int n = unchecked(length.X * length.Y * length.Z);
        arrayLength = unchecked((12 * n, 6 * n, 12 * n, 12 * n));
        if (debug) Log.Info("Read Model Dimensions: " + string.Format("{0}/{1}/{2}", length.X, length.Y, length.Z));

        try
        {
            data = VoxToVoxelData.GenerateVoxelData(model);
        }
        catch (InvalidDataException)
        {
            return;
        }

        if (isResetable) dataCopy = new VoxelData(length, (Voxel[])data.Blocks.Clone());
        if (destroyDestructionPercentage)
        {
            initialVoxelCount = GetVoxelCount();
            StartActiveCount(initialVoxelCount);
        }
        if (destructible && destructionSS is { collisionClip.Count: > 0 } && SoundManager.instance is not { IsDestroyed: false })
        {
            destructionSS.collisionClip = new List<string>();
            Log.Warning("You are using collision clips, but there is no Sound Manager in the scene!");
        }
        if (destructionType == DestructionType.PreCalculatedFragments && destructible) PrecalculateFragments(modelIndex);
        FinishModel();
    }

    /// <summary>Colliders and rigid body on the mesh object, then the first mesh build (always the safe builder).</summary>
    public void FinishModel()
    {
        var filter = meshFiler ?? throw new InvalidOperationException($"'{Name}' has no mesh object to finish");
        if (debug) Log.Info("Creating Mesh...");
        var meshObject = filter.SceneObject;
        MeshCollider? collider = null;
        if (createCollider || startWithPhysics)
        {
            collider = meshObject.AddComponent<MeshCollider>();
            collider.Convex = useConvexCollider;
        }
        if (addVoxelCollider) meshObject.AddComponent<VoxelCollider>().collisionScale = collisionScale;
        if (startWithPhysics)
        {
            collider!.Convex = true;
            AddModelBody(meshObject);
            activeRb = true;
        }
        else activeRb = false;
        firstBuild = StartRoutine(MeshRun(filter, forceSafe: true, first: true));
    }

    // The first build's routine and builder. Switching the object off stops its routines; a first
    // build stopped that way is started again when the object is switched on (see OnEnable).
    Routine? firstBuild;
    IDisposable? firstBuildBuilder;

    /// <summary>Set once any mesh build of this object has taken its mesh (shown, empty or failed).</summary>
    bool meshRunFinished;

    /// <summary>
    /// An object switched off before its first mesh build finished had that build stopped with its
    /// other routines, and nothing else would ever show its model: the build starts again here
    /// (its stopped builder released first). Once a build has taken its mesh, or while one runs,
    /// switching on changes nothing.
    /// </summary>
    protected override void OnEnable()
    {
        if (firstBuild == null || firstBuild.IsRunning || meshRunFinished) return;
        if (meshFiler is not { IsDestroyed: false } filter || data.Blocks == null) return;
        if (firstBuildBuilder != null)
        {
            var stopped = firstBuildBuilder;
            firstBuildBuilder = null;
            if (liveBuilders.Contains(stopped)) ReleaseBuilder(stopped);
        }
        firstBuild = StartRoutine(MeshRun(filter, forceSafe: true, first: true));
    }

    /// <summary>
    /// Stepped routine: reads a VOX file of the packaged files by request and passes the parsed
    /// file to <paramref name="callback"/>. A failed request logs its reason; when no data arrived
    /// it logs "Vox file not found!" and the callback is not called.
    /// </summary>
    public IEnumerator LoadAsset(string path, Action<ParsedVoxFile> callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        return LoadAssetRun(path, callback);
    }

    static IEnumerator LoadAssetRun(string path, Action<ParsedVoxFile> callback)
    {
        var request = PackagedFiles.Default.Request(path);
        while (!request.IsDone) yield return null;
        // A packaged-file request fails only when the file cannot be reached, which is what a
        // connection error is for a request.
        if (!request.Succeeded) Log.Error("Error loading web request: " + "ConnectionError" + ", " + request.Error);
        var bytes = request.Bytes;
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error("Vox file not found!");
            yield break;
        }
        var file = VoxModelReader.ReadBuffer(bytes, path);
        if (file != null) callback(file);
    }
}

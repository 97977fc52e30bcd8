using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Vox;

namespace Shardforge;

/// <summary>
/// Shows every model of one VOX file from the file system: each placement of a model in the
/// file's scene becomes a voxel object (pivot at its centre, turned as the file turns it) placed
/// where the scene puts it, or side by side when the file's scene places them on top of each
/// other, all standing on a ground plane. A file without a scene (the frames of an animation)
/// shows one model at a time, Left and Right stepping through them. The file is read and
/// converted on a worker while the window keeps drawing its progress; it is read again when it
/// changes on disk, and a VOX file dropped onto the window is opened in its place. Dragging orbits
/// the camera round the models (starting from their front, the file's −y side), a right or
/// middle drag pans, the wheel zooms towards the pointer, V puts the view back, F12 writes a
/// screenshot into the data folder and Escape quits; a small text in the corner gives the model,
/// voxel and quad counts and the build time. A file that cannot be read or parsed, or that asks
/// for more than <see cref="CellBudget"/> cells, shows the reason on screen instead.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the models and their meshes belong to the voxel objects under this object;
/// the viewer owns its fragment preparations (see <see cref="FragmentPreparation"/>).</para>
/// <para><b>Threads:</b> frame thread only; the loading worker hands its results over once (see
/// <see cref="ViewerLoad"/>).</para>
/// <para><b>Release:</b> destroying the viewer disposes its fragment preparations; the voxel objects
/// release their own memory when they are destroyed.</para>
/// </remarks>
public sealed partial class ModelViewer : Component
{
    const float DegreesPerPixel = 0.3f;
    const float ZoomPerWheelStep = 0.88f;
    const float MaxPitch = 85f;
    const int WrapColumns = 44;

    readonly List<VoxelObject> models = new();
    readonly Stopwatch buildClock = new();
    float minDistance = 1f, maxDistance = 100f;
    ViewerLoad? load;
    int loadFrames;
    float shownProgress = -1f;

    /// <summary>Most grid cells the file's models may ask for, all placements together.</summary>
    public long CellBudget { get; set; } = VoxReader.DefaultMaxTotalCells;

    /// <summary>Largest file read; a bigger one is refused before a byte is read.</summary>
    public long MaxFileBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The plane the models stand on, made once the file is loaded.</summary>
    public SceneObject? Ground { get; private set; }

    /// <summary>True while the file is being read and converted on the worker.</summary>
    public bool IsLoading => load != null;

    /// <summary>File to show: absolute, or relative to the working directory.</summary>
    public string FilePath { get; set; } = "";

    /// <summary>Camera that orbits; the main camera when not set.</summary>
    public Camera? OrbitCamera { get; set; }

    /// <summary>Text of the statistics (or the error); null until the viewer has started.</summary>
    public Label? InfoLabel { get; set; }

    /// <summary>
    /// Frames the file's loading and a model's first build are each polled before the frame waits
    /// for them: by default the window keeps drawing however long a big model takes; a screenshot
    /// run sets a small number.
    /// </summary>
    public int BuildPollFrames { get; set; } = int.MaxValue;

    /// <summary>Material of the models; vertex colours carry the voxel colours.</summary>
    public Material ModelMaterial { get; set; } = new(Color.White) { Name = "Viewer model" };

    /// <summary>Why the file is not shown, or null when it is.</summary>
    public string? Error { get; private set; }

    public IReadOnlyList<VoxelObject> Models => models;
    public int ModelCount => models.Count;
    /// <summary>Whether every model's first mesh build has finished.</summary>
    public bool IsBuilt { get; private set; }
    public int VoxelCount { get; private set; }
    public int QuadCount { get; private set; }
    /// <summary>Time from the start of loading until the last first mesh was shown.</summary>
    public double BuildMilliseconds { get; private set; }

    /// <summary>Point the camera orbits, in world space.</summary>
    public Vector3 Target { get; private set; }
    /// <summary>Orbit angles in degrees: yaw about y, pitch about the camera's x (positive looks down).</summary>
    public float Yaw { get; set; } = FrontYaw;

    /// <summary>
    /// The starting yaw: a three-quarter view of the models' front, the side a VOX editor shows
    /// first (the file's −y, which stands towards world +z), with the file's +x side in view.
    /// </summary>
    public const float FrontYaw = 145f;
    public float Pitch { get; set; } = 25f;
    public float Distance { get; set; } = 20f;

    protected override void Start()
    {
        buildClock.Start();
        openedStamp = seenStamp = Stamp(FilePath);
        load = ViewerLoad.Start(FilePath, CellBudget, MaxFileBytes);
        ApplyCamera();
        UpdateInfo();
    }

    protected override void Update()
    {
        long began = Stopwatch.GetTimestamp();
        engineTicks = 0;
        try { Step(); }
        finally { ownTicks = Stopwatch.GetTimestamp() - began - engineTicks; }
    }

    long ownTicks, engineTicks;

    /// <summary>
    /// Milliseconds the viewer itself took in the last frame (its keys, picking, hit bookkeeping,
    /// counts and the corner text), apart from the voxel objects' own work: the part of a frame
    /// that is the sandbox's.
    /// </summary>
    public double OwnMilliseconds { get; private set; }

    void Step()
    {
        if (Input.KeyPressed(Key.Escape))
        {
            SceneObject.Engine.RequestQuit();
            return;
        }
        if (Input.KeyPressed(Key.F12)) Screenshot();
        if (Input.KeyPressed(Key.V)) ResetView();
        if (frames && IsBuilt)
        {
            if (Input.KeyPressed(Key.Right)) ShowFrame(Frame + 1);
            if (Input.KeyPressed(Key.Left)) ShowFrame(Frame - 1);
        }
        WatchFile();
        if (load != null) PollLoad();
        Orbit();
        ApplyCamera();
        if (Input.KeyPressed(Key.B)) RebuildWithNextBuilder();
        if (IsBuilt || HitsPending) Sandbox();
    }

    void PollLoad()
    {
        // Like a first build: polled for BuildPollFrames frames, then waited for.
        if (!load!.IsDone && ++loadFrames > BuildPollFrames) load.Wait();
        if (!load.IsDone)
        {
            // A new label text only when the shown percentage changes.
            float progress = MathF.Floor(load.Progress * 100f);
            if (progress != shownProgress)
            {
                shownProgress = progress;
                UpdateInfo();
            }
            return;
        }
        var done = load;
        load = null;
        if (done.Error != null) Fail(done.Error);
        else
        {
            frames = !done.HasSceneGraph && done.Models.Count > 1;
            Build(done.Models, done.ExposedFaces);
            fragmentModels = done.FragmentModels;
            RestoreKept();
        }
        ApplyCamera();
        UpdateInfo();
    }

    /// <summary>
    /// The builder of the latest build: the first is always the list builder (as for every voxel
    /// object), <see cref="RebuildWithNextBuilder"/> goes on to the quad-buffer builders.
    /// </summary>
    public VoxelObject.GenerationType Builder { get; private set; } = VoxelObject.GenerationType.Safe;

    /// <summary>
    /// Builds every model again with the next builder (list builder → <c>MeshBuilder</c> →
    /// <c>MeshBuilderParallel</c>, the last two with parallel scheduling) and times it; does
    /// nothing while a build is still running or when there is nothing to show.
    /// </summary>
    public void RebuildWithNextBuilder()
    {
        if (!IsBuilt || Error != null) return;
        Builder = Builder switch
        {
            VoxelObject.GenerationType.Safe => VoxelObject.GenerationType.Normal,
            VoxelObject.GenerationType.Normal => VoxelObject.GenerationType.Fast,
            _ => VoxelObject.GenerationType.Safe,
        };
        IsBuilt = false;
        buildClock.Restart();
        foreach (var model in models)
        {
            if (model.meshFiler == null) continue;
            model.generationType = Builder;
            model.scheduleParallel = true;
            // A chunked model rebuilds what changed: all of it, for the timing.
            if (model.IsChunked) model.MarkCellsChanged();
            model.StartRoutine(model.CreateVoxelMesh(model.meshFiler, forceSafe: false));
        }
        UpdateInfo();
    }

    static string BuilderName(VoxelObject.GenerationType type) => type switch
    {
        VoxelObject.GenerationType.Normal => "MeshBuilder",
        VoxelObject.GenerationType.Fast => "MeshBuilderParallel",
        _ => "MeshBuilderSafe",
    };

    // After the frame's routines, so a mesh taken this frame is counted this frame.
    protected override void LateUpdate()
    {
        long began = Stopwatch.GetTimestamp();
        if (!IsBuilt && Error == null && load == null && models.Count > 0) CheckBuilt();
        if (Error == null && models.Count > 0) SandboxLateUpdate();
        OwnMilliseconds = Stopwatch.GetElapsedTime(0, ownTicks + Stopwatch.GetTimestamp() - began).TotalMilliseconds;
    }

    void Fail(string message)
    {
        Error = message;
        Log.Error("Viewer: " + Path.GetFileName(FilePath) + ": " + message);
    }

    void Build(List<ParsedModel> placed, List<long> exposedFaces)
    {
        var file = new ParsedVoxFile(placed);
        // Frames of an animation share their place: one is shown at a time.
        var placement = Place(file, sideBySide: !frames);
        for (int i = 0; i < file.models.Count; i++)
        {
            var holder = new SceneObject("Model " + i, Transform);
            holder.Transform.LocalPosition = placement[i];
            var cells = file.models[i].size;
            var model = holder.AddComponent(new VoxelObject
            {
                // A large model is cut into chunks: a hit then rebuilds its crater's chunks only.
                chunkSize = (double)cells.X * cells.Y * cells.Z > ChunkedAboveCells ? ChunkEdge : 0,
                notBuildOnStart = true,
                // Each voxel object gets a file of its one placement.
                buildEntire = false,
                buildModel = 0,
                pivotType = VoxelObject.PivotType.Center,
                material = ModelMaterial,
                // A collider for the debris to land on, rebuilt by changed cells only; a mesh of
                // millions of faces would take the physics minutes to take in, so those go without.
                createCollider = i < exposedFaces.Count && exposedFaces[i] <= MaxColliderFaces,
                destroyWhenFullyDestroyed = false,
                use32BitInt = true,
                loadingTime = BuildPollFrames,
                destructible = true,
                destructionType = Mode,
                collapse = Collapse,
                isResetable = true,
                destroyDestructionPercentage = true,
                debrisBudget = Debris,
            });
            // No sound manager in the viewer: no clips to ask it for.
            model.destructionSS.collisionClip.Clear();
            // Debris mass is the total over the grid's cells and its push is fixed: a mass per cell
            // that does not depend on the model's size gives debris the same gentle kick in any file.
            var size = file.models[i].size;
            model.totalMass = MathF.Max(1f, size.X * size.Y * size.Z * DebrisMassPerCell);
            models.Add(model);
            model.DrawVoxelFile(new ParsedVoxFile([file.models[i]]));
        }

        var (centre, radius, bottom) = Enclose(file, placement);
        MakeGround(centre, radius, bottom);
        Target = Transform.TransformPoint(centre);
        var camera = OrbitCamera ?? Camera.Main;
        // The narrower of the two view angles decides, so a wide model fits a portrait window too.
        float halfFov = (camera?.FieldOfView ?? 60f) * MathF.PI / 360f;
        float aspect = camera?.Aspect ?? 1f;
        halfFov = MathF.Min(halfFov, MathF.Atan(MathF.Tan(halfFov) * aspect));
        Distance = MathF.Max(2f, radius / MathF.Sin(halfFov) * 1.05f);
        minDistance = MathF.Max(0.5f, radius * 0.2f);
        maxDistance = Distance * 6f;
        homeTarget = Target;
        homeDistance = Distance;
        if (camera != null)
        {
            camera.FarClip = MathF.Max(camera.FarClip, maxDistance + radius * 2f + GroundRim);
            // The depth buffer's precision follows near ÷ distance²: a big model seen from far needs
            // a farther near plane, or its floor flickers through the ground a voxel below.
            camera.NearClip = MathF.Max(camera.NearClip, radius * 0.003f);
        }
    }

    /// <summary>
    /// Local positions of the models' centres: where the file's scene puts them (the file's z-up
    /// axes turned upright as the voxel object turns them), or in a row along x when two models
    /// would mostly fill the same space, which is what files without a scene give (every model
    /// about the origin). Models that merely touch or stand on each other keep their places.
    /// </summary>
    static Vector3[] Place(ParsedVoxFile file, bool sideBySide)
    {
        int count = file.models.Count;
        var centres = new Vector3[count];
        var low = new Vector3[count];
        var high = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var model = file.models[i];
            if (model.voxels.Count == 0) continue;
            Vector3 min = model.voxels[0].globalPosition, max = min;
            foreach (var v in model.voxels)
            {
                min = Vector3.Min(min, v.globalPosition);
                max = Vector3.Max(max, v.globalPosition);
            }
            Vector3 a = Upright(min), b = Upright(max);
            centres[i] = (a + b) / 2f;
            // Voxel centres, so the occupied box reaches half a cell further each way.
            low[i] = Vector3.Min(a, b) - new Vector3(0.5f);
            high[i] = Vector3.Max(a, b) + new Vector3(0.5f);
        }

        bool stacked = false;
        for (int a = 0; a < count && !stacked; a++)
            for (int b = a + 1; b < count && !stacked; b++)
            {
                var shared = Vector3.Max(Vector3.Zero, Vector3.Min(high[a], high[b]) - Vector3.Max(low[a], low[b]));
                float smaller = MathF.Min(Volume(high[a] - low[a]), Volume(high[b] - low[b]));
                stacked = smaller > 0f && Volume(shared) > 0.5f * smaller;
            }
        if (!stacked || !sideBySide) return centres;

        const float Spacing = 2f;
        float total = -Spacing;
        foreach (var model in file.models) total += model.size.X + Spacing;
        float x = -total / 2f;
        for (int i = 0; i < count; i++)
        {
            float width = file.models[i].size.X;
            centres[i] = new Vector3(x + width / 2f, 0f, 0f);
            x += width + Spacing;
        }
        return centres;
    }

    static float Volume(Vector3 size) => size.X * size.Y * size.Z;

    /// <summary>A file-space vector (z up) in the scene's axes, as the mesh object's −90° turn about x maps it.</summary>
    static Vector3 Upright(Vector3 v) => new(v.X, v.Z, -v.Y);

    static (Vector3 Centre, float Radius, float Bottom) Enclose(ParsedVoxFile file, Vector3[] centres)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < centres.Length; i++)
        {
            var half = Vector3.Abs(Upright(file.models[i].size)) / 2f;
            min = Vector3.Min(min, centres[i] - half);
            max = Vector3.Max(max, centres[i] + half);
        }
        return ((min + max) / 2f, MathF.Max(1f, (max - min).Length() / 2f), min.Y);
    }

    /// <summary>
    /// The ground: a flat disc whose top is the lowest model's bottom, in <see cref="GroundColor"/>
    /// around the models and fading into the sky's horizon colour towards its rim, with a collider
    /// as wide for what falls. A plain slab's edge read as a second horizon under a small model;
    /// below the true horizon the sky is the horizon colour, so a rim of that colour leaves no edge.
    /// </summary>
    void MakeGround(Vector3 centre, float radius, float bottom)
    {
        const float Thickness = 1f;
        float inner = MathF.Max(8f, radius * 3f);
        GroundRim = inner * 8f;
        Ground = new SceneObject("Viewer Ground", Transform);
        Ground.Transform.LocalPosition = new Vector3(centre.X, bottom - Thickness / 2f, centre.Z);
        Ground.AddComponent(new MeshFilter { Mesh = GroundDisc(Thickness / 2f, inner, GroundRim, GroundColor, RenderSettings.SkyHorizon) });
        Ground.AddComponent(new MeshRenderer { SharedMaterial = GroundMaterial, CastShadows = ShadowMode.Off });
        Ground.AddComponent(new BoxCollider { Size = new Vector3(GroundRim * 2f, Thickness, GroundRim * 2f) });
    }

    /// <summary>How far the ground reaches from the models' centre, units.</summary>
    public float GroundRim { get; private set; }

    /// <summary>An upward disc at height <paramref name="y"/>: <paramref name="near"/> out to <paramref name="inner"/>, easing into <paramref name="far"/> at <paramref name="rim"/>.</summary>
    static Mesh GroundDisc(float y, float inner, float rim, Color near, Color far)
    {
        const int Segments = 64, FadeRings = 12;
        var radii = new List<float> { inner };
        for (int k = 1; k <= FadeRings; k++) radii.Add(inner + (rim - inner) * k / FadeRings);
        var positions = new List<Vector3> { new(0f, y, 0f) };
        var colors = new List<Color> { near };
        foreach (float r in radii)
        {
            float t = (r - inner) / (rim - inner);
            var c = Color.Lerp(near, far, t * t * (3f - 2f * t));
            for (int j = 0; j < Segments; j++)
            {
                float a = MathF.Tau * j / Segments;
                positions.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r));
                colors.Add(c);
            }
        }
        var indices = new List<int>();
        // Wound clockwise seen from above, the front of an upward face here.
        for (int j = 0; j < Segments; j++) indices.AddRange([0, 1 + (j + 1) % Segments, 1 + j]);
        for (int ring = 0; ring < FadeRings; ring++)
        {
            int a0 = 1 + ring * Segments, b0 = a0 + Segments;
            for (int j = 0; j < Segments; j++)
            {
                int j1 = (j + 1) % Segments;
                indices.AddRange([a0 + j, a0 + j1, b0 + j1, a0 + j, b0 + j1, b0 + j]);
            }
        }
        var mesh = new Mesh { Name = "Viewer ground" };
        mesh.Vertices = positions.ToArray();
        mesh.Indices = indices.ToArray();
        mesh.Normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        mesh.Uvs = new Vector2[positions.Count];
        mesh.Colors = colors.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Models whose voxels show more faces than this get no collider (debris falls through them onto the ground).</summary>
    public const long MaxColliderFaces = 200_000;

    /// <summary>
    /// Models of more cells than this (64³) have their mesh and collider cut into chunks of
    /// <see cref="ChunkEdge"/> cells; smaller ones stay one mesh, which rebuilds whole in about a
    /// millisecond (see bench/README.md).
    /// </summary>
    public const long ChunkedAboveCells = 64 * 64 * 64;

    /// <summary>Edge, in cells, of the chunks of a large model.</summary>
    public const int ChunkEdge = 32;

    /// <summary>Mass of one debris cube: with the default push of 0.1 it leaves at 2 units a second.</summary>
    public const float DebrisMassPerCell = 0.05f;

    /// <summary>Colour of the ground around the models.</summary>
    public Color GroundColor { get; set; } = Color.FromHex("C8D8A9");

    /// <summary>Material of the ground: white and unlit, so its vertex colours meet the sky's horizon colour exactly at the rim.</summary>
    public Material GroundMaterial { get; set; } = new(Color.White) { Name = "Viewer ground", Unlit = true };

    void CheckBuilt()
    {
        foreach (var model in models)
            if (model.LiveBuilderCount > 0) return;
        buildClock.Stop();
        BuildMilliseconds = buildClock.Elapsed.TotalMilliseconds;
        int voxels = 0, quads = 0;
        foreach (var model in models)
        {
            voxels += model.GetVoxelCount();
            quads += model.ShownQuadCount;
        }
        VoxelCount = voxels;
        QuadCount = quads;
        if (InitialVoxelCount == 0)
        {
            InitialVoxelCount = voxels;
            SetStrength(DefaultStrength(models));
            if (frames) ShowFrame(0);
        }
        IsBuilt = true;
        UpdateInfo();
    }

    void Orbit()
    {
        if (Error != null) return;
        var delta = Input.PointerDelta;
        if (Input.PointerHeld && !Input.PointerPressed)
        {
            Yaw = (Yaw + delta.X * DegreesPerPixel) % 360f;
            // Like grabbing the model: dragging up (pointer y grows upwards) turns its front upwards.
            Pitch = Math.Clamp(Pitch - delta.Y * DegreesPerPixel, -MaxPitch, MaxPitch);
        }
        else if ((Input.MouseButtonHeld(1) && !Input.MouseButtonPressed(1)) || (Input.MouseButtonHeld(2) && !Input.MouseButtonPressed(2)))
        {
            Pan(delta);
        }
        float wheel = Input.Scroll;
        if (wheel != 0f && !StrengthModifierHeld) ZoomAt(Input.PointerPosition, MathF.Pow(ZoomPerWheelStep, wheel));
    }

    /// <summary>Moves the point the camera turns round with the pointer: what was under it stays under it.</summary>
    public void Pan(Vector2 pixels)
    {
        var camera = OrbitCamera ?? Camera.Main;
        if (camera == null || pixels == Vector2.Zero) return;
        // World units one pixel spans at the target's depth.
        float perPixel = 2f * Distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Math.Max(1, Input.ScreenHeight);
        var t = camera.Transform;
        Target -= (t.Right * pixels.X + t.Up * pixels.Y) * perPixel;
    }

    /// <summary>
    /// Zooms by <paramref name="factor"/> (below 1 nearer) towards what is under <paramref name="screenPoint"/>:
    /// the point of the plane through the target that the pointer shows stays where it is on screen.
    /// </summary>
    public void ZoomAt(Vector2 screenPoint, float factor)
    {
        var camera = OrbitCamera ?? Camera.Main;
        float next = Math.Clamp(Distance * factor, minDistance, maxDistance);
        if (camera == null || next == Distance) { Distance = next; return; }
        factor = next / Distance;
        ApplyCamera();
        var ray = camera.ScreenPointToRay(screenPoint);
        var forward = camera.Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        if (along > 1e-4f)
        {
            var under = ray.Origin + ray.Direction * (Vector3.Dot(Target - ray.Origin, forward) / along);
            Target = under + (Target - under) * factor;
        }
        Distance = next;
    }

    /// <summary>The view as the file opened: the models' front, all of them in sight (V, and R with the models).</summary>
    public void ResetView()
    {
        Yaw = FrontYaw;
        Pitch = 25f;
        if (homeDistance > 0f)
        {
            Target = homeTarget;
            Distance = homeDistance;
        }
        ApplyCamera();
    }

    Vector3 homeTarget;
    float homeDistance;

    /// <summary>Whether the file's models are frames shown one at a time (a file without a scene).</summary>
    bool frames;

    /// <summary>The frame shown when the models are frames of an animation; 0 otherwise.</summary>
    public int Frame { get; private set; }

    /// <summary>How many frames Left and Right step through: the model count of a file without a scene, else 1.</summary>
    public int FrameCount => frames ? models.Count : 1;

    /// <summary>Shows frame <paramref name="index"/> (wrapping round) and hides the others' meshes and colliders.</summary>
    public void ShowFrame(int index)
    {
        if (!frames || models.Count == 0) return;
        Frame = ((index % models.Count) + models.Count) % models.Count;
        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            if (m.IsDestroyed || m.meshFiler == null) continue;
            bool shown = i == Frame;
            foreach (var r in m.meshFiler.SceneObject.GetComponents<MeshRenderer>()) r.Enabled = shown;
            foreach (var c in m.meshFiler.SceneObject.GetComponents<Collider>()) c.Enabled = shown;
        }
        UpdateInfo();
    }

    /// <summary>Whether model <paramref name="index"/> is the one shown (every model is, but for frames).</summary>
    bool Shown(int index) => !frames || index == Frame;

    /// <summary>Writes the window's next picture into the data folder as a PNG; the window logs the path.</summary>
    public void Screenshot()
    {
        string folder = ScreenshotFolder ?? Path.GetDirectoryName(Kiln.Storage.SettingsStore.Default.FilePath) ?? "";
        if (folder.Length == 0) folder = Directory.GetCurrentDirectory();
        string name = Path.GetFileNameWithoutExtension(FilePath);
        string path = Path.Combine(folder, $"viewer-{name}-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        LastScreenshot = path;
        SceneObject.Engine.RequestScreenshot(path);
        Log.Info("Viewer: screenshot to " + path);
    }

    /// <summary>Where F12 writes screenshots; the data folder (the settings file's) when not set.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>The path F12 last wrote to, or null.</summary>
    public string? LastScreenshot { get; private set; }

    void ApplyCamera()
    {
        var camera = OrbitCamera ?? Camera.Main;
        if (camera == null) return;
        var rotation = Euler.FromEuler(Pitch, Yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        camera.Transform.SetPositionAndRotation(Target - forward * Distance, rotation);
    }

    /// <summary>The text the corner label shows.</summary>
    public string InfoText
    {
        get
        {
            string name = ShownName(Path.GetFileName(FilePath));
            if (Session?.Note is string note) name = Wrap(note) + "\n" + name;
            if (Error != null) return "Cannot show " + name + "\n" + Wrap(Error);
            var c = CultureInfo.InvariantCulture;
            if (load != null) return name + "\nreading... " + MathF.Floor(load.Progress * 100f).ToString("0", c) + "%";
            string plural = frames ? "frames" : ModelCount == 1 ? "model" : "models";
            if (!IsBuilt && InitialVoxelCount == 0) return name + "\n" + ModelCount + " " + plural + ", building...";
            return name + "\n"
                + (frames ? "frame " + (Frame + 1).ToString(c) + " of " : "")
                + ModelCount.ToString("N0", c) + " " + plural + ", " + VoxelCount.ToString("N0", c) + " voxels left, "
                + (DestroyedShare * 100f).ToString("0.0", c) + "% destroyed\n"
                + QuadCount.ToString("N0", c) + " quads, ready in " + BuildMilliseconds.ToString(BuildMilliseconds < 10 ? "0.0" : "0", c) + " ms\n"
                + "by " + (Models.Any(m => m.IsChunked) ? "chunks of " + ChunkEdge.ToString(c) + " (large models), " : "") + BuilderName(Builder) + " (B: next builder)\n"
                + SandboxText(c)
                + "click: hit, keys 1 remove, 2 debris, 3 chunks, 4 fragments\n"
                + "Up/Down or Shift+wheel: strength, C: collapse, R: reset all\n"
                + "drag: turn, right/middle drag: pan, wheel: zoom, V: view\n"
                + (frames ? "Left/Right: frame, " : "") + "F12: screenshot, Esc: quit";
        }
    }

    /// <summary>The file's name for the corner: in full when it fits a line, else its start and its end.</summary>
    static string ShownName(string name) =>
        name.Length <= WrapColumns ? name : string.Concat(name.AsSpan(0, WrapColumns / 2 - 3), "...", name.AsSpan(name.Length - (WrapColumns / 2 - 2)));

    void UpdateInfo()
    {
        if (InfoLabel == null) return;
        InfoLabel.Text = InfoText;
        InfoLabel.Color = Error != null ? UiStyle.Red : Color.White;
    }

    /// <summary>Breaks a long message at spaces so that it stays readable on the portrait screen.</summary>
    static string Wrap(string text)
    {
        var sb = new StringBuilder();
        int column = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (column > 0 && column + 1 + word.Length > WrapColumns)
            {
                sb.Append('\n');
                column = 0;
            }
            else if (column > 0)
            {
                sb.Append(' ');
                column++;
            }
            sb.Append(word);
            column += word.Length;
        }
        return sb.ToString();
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;
using Kiln.Audio;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// Runs the destruction paths once, in a scratch engine of its own on a thread of its own, when a
/// program starts: every removal mode on small models, whole and in chunks, with each mesh builder,
/// colliders, debris, fragments, a collapse, the hit sound and particles, and a click through
/// the UI's hit test. The JIT build compiles a
/// method the first time it runs, and the first hit of a process paid for all of those at once:
/// one frame of 50–60 ms. Afterwards the first hit costs what later hits cost. A build compiled
/// ahead of time has nothing to compile, and the warm-up does nothing there.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the scratch engine, its objects and its jobs are the warm-up's own and are
/// released before it ends.</para>
/// <para><b>Threads:</b> <see cref="Start"/> and <see cref="WaitUntilDone"/> from any thread. The
/// warm-up runs on its own thread with its own current engine, on the silent audio backend and
/// without a renderer: it shares nothing with the game's engine but the process-wide job workers.
/// It starts without the starting code's execution context, so a test's log capture or allocation
/// scope does not see it.</para>
/// <para><b>Release:</b> the scratch engine is disposed when the warm-up ends, after waiting for its
/// background work; a failure is logged as a warning and leaves the game as it was.</para>
/// </remarks>
public static class VoxelWarmUp
{
    static readonly object Gate = new();
    static Thread? thread;
    static readonly ManualResetEventSlim Finished = new(false);

    /// <summary>Whether code is compiled at run time here (false in a build compiled ahead of time).</summary>
    public static bool IsNeeded => RuntimeFeature.IsDynamicCodeCompiled;

    /// <summary>Starts the warm-up on its own thread, once per process; later calls do nothing.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (thread != null) return;
            if (!IsNeeded) { Finished.Set(); thread = Thread.CurrentThread; return; }
            thread = new Thread(() =>
            {
                try { Run(); }
                finally { Finished.Set(); }
            })
            {
                IsBackground = true,
                Name = "voxel warm-up",
                Priority = ThreadPriority.BelowNormal,
            };
            // No execution context: a caller's log capture or allocation scope must not follow it.
            thread.UnsafeStart();
        }
    }

    /// <summary>Waits at most <paramref name="limit"/> for a started warm-up; true when it is done (or was never started).</summary>
    public static bool WaitUntilDone(TimeSpan limit)
    {
        lock (Gate) if (thread == null) return true;
        return Finished.Wait(limit);
    }

    /// <summary>
    /// The warm-up itself, on the calling thread: a scratch engine is made current for its length and
    /// the caller's current engine (if any) is current again afterwards. Returns the hits that were
    /// taken and settled (two for each of <see cref="Cases"/> when all went well).
    /// </summary>
    internal static int Run()
    {
        var previous = Engine.CurrentOrNull;
        int hits = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost();
            try { hits = Play(host); }
            finally { host.WaitForBackgroundWork(TimeSpan.FromSeconds(30)); }
            Log.Info($"voxel warm-up: {hits} hits in {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        catch (Exception e)
        {
            Log.Warning($"voxel warm-up failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return hits;
    }

    /// <summary>The settings each scratch model is built with: every removal mode, each builder, whole and in chunks.</summary>
    internal static readonly (VoxelObject.DestructionType Mode, VoxelObject.GenerationType Builder, bool Parallel, int Chunk, bool Collapse)[] Cases =
    [
        (VoxelObject.DestructionType.PassiveVoxelRemoval, VoxelObject.GenerationType.Fast, true, 0, false),
        (VoxelObject.DestructionType.PassiveVoxelRemoval, VoxelObject.GenerationType.Normal, false, 0, false),
        (VoxelObject.DestructionType.PassiveVoxelRemoval, VoxelObject.GenerationType.Safe, false, 0, false),
        (VoxelObject.DestructionType.PassiveVoxelRemoval, VoxelObject.GenerationType.Fast, true, 8, false),
        (VoxelObject.DestructionType.PassiveVoxelRemoval, VoxelObject.GenerationType.Fast, false, 8, false),
        (VoxelObject.DestructionType.ActiveVoxelRemoval, VoxelObject.GenerationType.Fast, true, 0, false),
        (VoxelObject.DestructionType.FragmentationRemoval, VoxelObject.GenerationType.Fast, true, 0, true),
        (VoxelObject.DestructionType.PreCalculatedFragments, VoxelObject.GenerationType.Fast, true, 0, false),
    ];

    static int Play(HeadlessHost host)
    {
        AudioSettings.Backend = AudioBackend.Silent;
        var floor = new SceneObject("Warm-up Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var sounds = new SceneObject("Warm-up Sounds").AddComponent<SoundManager>();
        sounds.sounds = [new Sound { name = "Hit", clip = AudioClip.FromWav(SilentWav(), "Hit"), use3Daudio = true, pitchRandomize = 0.1f }];
        var dust = new Template("Warm-up Dust", () =>
        {
            var o = new SceneObject("Warm-up Dust");
            o.AddComponent<ParticleSystem>().BurstCount = 4;
            return o;
        });
        var material = new Material(Color.White) { Name = "Warm-up Voxels" };
        // A hit in the sandbox is a click: the pointer's first press goes through the UI's hit test.
        var canvas = new SceneObject("Warm-up Canvas").AddComponent<Kiln.UI.Canvas>();
        new SceneObject("Warm-up Button", canvas.Transform).AddComponent<Kiln.UI.Button>();
        host.Tap(new Vector2(host.Input.ScreenWidth / 2f, host.Input.ScreenHeight / 2f));
        host.Tap(new Vector2(1f, 1f));

        int hits = 0;
        for (int i = 0; i < Cases.Length; i++)
        {
            var c = Cases[i];
            var holder = new SceneObject("Warm-up Model " + i);
            holder.Transform.Position = new Vector3(-20f + 6f * i, 0f, 0f);
            var model = holder.AddComponent<VoxelObject>();
            model.notBuildOnStart = true;
            model.buildEntire = false;
            model.destructible = true;
            // Prepared fragments come from a fragment text below: a model without a file of its own
            // would be carved, with the warning that there is none.
            bool prepared = c.Mode == VoxelObject.DestructionType.PreCalculatedFragments;
            model.destructionType = prepared ? VoxelObject.DestructionType.PassiveVoxelRemoval : c.Mode;
            model.generationType = c.Builder;
            model.scheduleParallel = c.Parallel;
            model.chunkSize = c.Chunk;
            model.collapse = c.Collapse;
            model.isResetable = true;
            model.createCollider = true;
            model.objectScale = 0.25f;
            model.material = material;
            model.particle = dust;
            model.destructionSS.collisionClip = ["Hit"];
            model.destructionGS.maxVoxelDistance = 4f;
            model.DrawVoxelFile(new ParsedVoxFile([Block()]));
            if (!Settle(host, model)) continue;
            if (prepared)
            {
                model.destructionType = c.Mode;
                model.ProcessFragments(Spheres(model.data), "warm-up fragments");
            }
            var top = model.meshFiler!.Transform.TransformPoint(new Vector3(Side / 2f, Side / 2f, Side - 1));
            // Two hits: the second meets a model whose kept input and colliders a rebuild changed.
            for (int k = 0; k < 2 && !model.IsDestroyed; k++)
            {
                model.AddDestruction(3f, top + new Vector3(0.3f * k, 0f, 0f), Vector3.UnitY);
                if (Settle(host, model)) hits++;
            }
            if (!model.IsDestroyed) { model.ResetModel(removeFragments: true); Settle(host, model); }
            SceneObject.Destroy(holder);
            host.Step();
        }
        return hits;
    }

    const int Side = 12;

    /// <summary>A block of <see cref="Side"/> cells with colour bands, so meshes have several colours.</summary>
    static ParsedModel Block()
    {
        var voxels = new List<ModelVoxel>(Side * Side * Side);
        for (int z = 0; z < Side; z++)
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                    voxels.Add(new ModelVoxel(new Vector3(x, y, z), z < Side / 2 ? new Color(120, 90, 60, 255) : new Color(90, 160, 70, 255)));
        return new ParsedModel(new Vector3(Side, Side, Side), voxels);
    }

    /// <summary>
    /// A fragment text of the block carved as a model without a fragment file is, so that a hit
    /// releases some of them. Round fragments, as the real ones are: their hulls have more points
    /// than a fragment's collider keeps, so the hull's sampling is met here too (cube fragments
    /// never reached it, and the demo's first release of a prepared fragment compiled it: 6–10 ms).
    /// </summary>
    static string Spheres(VoxelData grid)
    {
        var fragments = FragmentCarver.Carve(grid, 2f, 5f, Rng.Range) ?? throw new InvalidOperationException("the warm-up block could not be carved");
        return string.Join(';', fragments.Select(f => string.Join(',', f)));
    }

    /// <summary>Frames until the model's hits, rebuilds, collapse and collider swaps are done (at most a few hundred).</summary>
    static bool Settle(HeadlessHost host, VoxelObject model)
    {
        for (int i = 0; i < 600; i++)
        {
            // A hit may take all that is left of a small model: that is the fully destroyed path, done.
            if (model.IsDestroyed) return model.ShownMeshCount > 0;
            if (model.ShownMeshCount > 0 && model.destructionCount == 0 && model.LiveBuilderCount == 0
                && model.recalculationI is not { IsRunning: true } && !model.activeCollapsing && !model.needsCollapsing
                && !CollidersPending(model))
                return true;
            host.WaitForBackgroundWork(TimeSpan.FromSeconds(30));
            host.Step();
        }
        return false;
    }

    static bool CollidersPending(VoxelObject model)
    {
        if (model.meshFiler is not { IsDestroyed: false } filter) return false;
        foreach (var c in filter.SceneObject.GetComponentsInChildren<MeshCollider>())
            if (c.IsUpdatePending) return true;
        return false;
    }

    /// <summary>A WAV file of a few milliseconds of silence (16-bit mono PCM).</summary>
    static byte[] SilentWav()
    {
        const int frequency = 22050, samples = 64, dataBytes = samples * 2;
        var wav = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        return wav;
    }
}

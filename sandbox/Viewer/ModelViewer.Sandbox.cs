using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kiln;

namespace Shardforge;

// The destruction sandbox: clicks hit the models where the pointer's ray meets their grid, keys
// choose how, and every hit is timed from the click to the new mesh on screen.
public sealed partial class ModelViewer
{
    const float ClickSlopPixels = 6f;
    const float StrengthStep = 1.25f;
    const int GiveUpFrames = 600;

    /// <summary>Weakest and strongest hit: just above the accepted minimum, and a crater of 1,500 voxels.</summary>
    public const float MinStrength = 0.4f, MaxStrength = 50f;

    readonly List<PendingHit> pending = new();
    readonly Stopwatch infoClock = Stopwatch.StartNew();
    List<int> fragmentModels = new();
    // Per model the count of rebuilds it had shown when last looked at (−1 once it is gone).
    int[] shownMeshes = [];
    FragmentPreparation?[] preparations = [];
    Vector2 pressedAt;
    bool pressed;
    float frameMilliseconds;

    /// <summary>How hits break the models (keys 1 to 4).</summary>
    public VoxelObject.DestructionType Mode { get; private set; } = VoxelObject.DestructionType.PassiveVoxelRemoval;

    /// <summary>Strength of the next hit: ×30 voxels in modes 0 and 1.</summary>
    public float Strength { get; private set; } = 2f;

    /// <summary>Whether the models check for detached pieces after hits (key C).</summary>
    public bool Collapse { get; private set; }

    /// <summary>Limit shared by every model's flying debris cubes.</summary>
    public DebrisBudget Debris { get; } = new();

    /// <summary>Active voxels of every model when they were first built.</summary>
    public int InitialVoxelCount { get; private set; }

    /// <summary>Share of the first build's voxels that hits have taken, 0..1.</summary>
    public float DestroyedShare => InitialVoxelCount == 0 ? 0f : 1f - (float)VoxelCount / InitialVoxelCount;

    /// <summary>The last hit whose new mesh has been shown; null before the first.</summary>
    public ViewerHit? LastHit { get; private set; }

    /// <summary>True while a hit waits for its new mesh.</summary>
    public bool HitsPending => pending.Count > 0;

    /// <summary>True while fragments are read or carved for mode 4.</summary>
    public bool PreparingFragments
    {
        get
        {
            foreach (var p in preparations)
                if (p != null && !p.IsApplied) return true;
            return false;
        }
    }

    static bool StrengthModifierHeld =>
        Input.KeyHeld(Key.LeftShift) || Input.KeyHeld(Key.RightShift) || Input.KeyHeld(Key.LeftControl) || Input.KeyHeld(Key.RightControl);

    void Sandbox()
    {
        frameMilliseconds = frameMilliseconds == 0f ? Time.UnscaledDeltaTime * 1000f : frameMilliseconds * 0.9f + Time.UnscaledDeltaTime * 100f;
        if (Error != null || models.Count == 0) return;

        for (int i = 0; i < 4; i++)
            if (Input.KeyPressed(Key.Digit1 + i)) SetMode((VoxelObject.DestructionType)i);
        if (Input.KeyPressed(Key.C)) SetCollapse(!Collapse);
        if (Input.KeyPressed(Key.R))
        {
            ResetModels();
            ResetView();
        }
        if (Input.KeyPressed(Key.Up)) SetStrength(Strength * StrengthStep);
        if (Input.KeyPressed(Key.Down)) SetStrength(Strength / StrengthStep);
        float wheel = Input.Scroll;
        if (wheel != 0f && StrengthModifierHeld) SetStrength(Strength * MathF.Pow(StrengthStep, wheel));

        // A click is a press and release without a drag in between; a drag turns the camera.
        if (Input.PointerPressed)
        {
            pressed = true;
            pressedAt = Input.PointerPosition;
        }
        if (Input.PointerReleased && pressed)
        {
            pressed = false;
            if (Vector2.Distance(pressedAt, Input.PointerPosition) <= ClickSlopPixels) HitAt(Input.PointerPosition);
        }

        foreach (var p in preparations) p?.Poll();
    }

    /// <summary>What the mode's key does, in the overlay's words: 1 remove, 2 debris, 3 chunks, 4 fragments.</summary>
    public static string ModeName(VoxelObject.DestructionType mode) => mode switch
    {
        VoxelObject.DestructionType.PassiveVoxelRemoval => "remove voxels",
        VoxelObject.DestructionType.ActiveVoxelRemoval => "debris cubes",
        VoxelObject.DestructionType.FragmentationRemoval => "break off chunks",
        _ => "release fragments",
    };

    /// <summary>
    /// The strength a first hit on these models starts with: a crater whose radius is a thirtieth of
    /// the largest model's longest side (a hemisphere of that radius, 30 voxels a unit of strength),
    /// so that a click leaves a mark one sees on a model of any size; 2 on small models.
    /// </summary>
    public static float DefaultStrength(IReadOnlyList<VoxelObject> models)
    {
        int longest = 0;
        foreach (var m in models)
            if (!m.IsDestroyed) longest = Math.Max(longest, Math.Max(m.length.X, Math.Max(m.length.Y, m.length.Z)));
        float radius = longest / 30f;
        float voxels = 2f / 3f * MathF.PI * radius * radius * radius;
        return Math.Clamp(voxels / 30f, 2f, MaxStrength);
    }

    /// <summary>Sets the mode of every model; the first switch to mode 4 prepares their fragments.</summary>
    public void SetMode(VoxelObject.DestructionType mode)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a destruction mode");
        Mode = mode;
        foreach (var m in models) m.destructionType = mode;
        if (mode == VoxelObject.DestructionType.PreCalculatedFragments) PrepareFragments();
        UpdateInfo();
    }

    /// <summary>Strength of the next hits, held within <see cref="MinStrength"/>..<see cref="MaxStrength"/>.</summary>
    public void SetStrength(float strength)
    {
        Strength = float.IsFinite(strength) ? Math.Clamp(strength, MinStrength, MaxStrength) : Strength;
        UpdateInfo();
    }

    public void SetCollapse(bool on)
    {
        Collapse = on;
        foreach (var m in models) m.collapse = on;
        UpdateInfo();
    }

    /// <summary>
    /// Hits the models where the ray through <paramref name="screenPoint"/> (pixels, origin at the
    /// bottom left) meets a solid cell. False when it meets none.
    /// </summary>
    public bool HitAt(Vector2 screenPoint)
    {
        var camera = OrbitCamera ?? Camera.Main;
        if (camera == null || !IsBuiltOnce) return false;
        var targets = new List<VoxelObject>(models.Count);
        for (int i = 0; i < models.Count; i++)
            if (Shown(i) && models[i].destructible && !models[i].IsDestroyed) targets.Add(models[i]);
        if (!VoxelPicker.Raycast(targets, camera.ScreenPointToRay(screenPoint), out var hit)) return false;
        Hit(hit);
        return true;
    }

    bool IsBuiltOnce => InitialVoxelCount > 0;

    /// <summary>One hit at a picked point with the current mode and strength, timed until its mesh is shown.</summary>
    public void Hit(VoxelHit hit)
    {
        var target = hit.Target;
        int before = target.ActiveVoxelCount;
        var clock = Stopwatch.StartNew();
        target.AddDestruction(Strength, hit.Point, hit.Normal);
        double removal = clock.Elapsed.TotalMilliseconds;
        // The removal is the voxel object's work, not the sandbox's.
        engineTicks += clock.ElapsedTicks;
        pending.Add(new PendingHit(target, target.ShownMeshCount, clock, before, removal, Mode, Strength));
    }

    // After the frame's routines, so a mesh shown this frame ends its hits this frame.
    void FinishHits()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.Frames++;
            var target = p.Target;
            bool gone = target.IsDestroyed || target.meshFiler == null || target.meshFiler.IsDestroyed;
            bool shown = gone || target.ShownMeshCount != p.MeshesBefore;
            if (!shown && p.Frames < GiveUpFrames) continue;

            // Hits of one burst share one rebuild: each is given what went between its own count and the next one's.
            int after = -1;
            for (int j = i + 1; j < pending.Count && after < 0; j++)
                if (pending[j].Target == target) after = pending[j].CountBefore;
            if (after < 0) after = gone ? 0 : target.ActiveVoxelCount;
            var done = new ViewerHit(p.Mode, p.Strength, Math.Max(0, p.CountBefore - after), p.RemovalMilliseconds,
                shown ? p.Clock.Elapsed.TotalMilliseconds : double.NaN);
            LastHit = done;
            Log.Info(done.LogLine);
            pending.RemoveAt(i--);
            RecountVoxels();
        }
    }

    void RecountVoxels()
    {
        int voxels = 0, quads = 0;
        foreach (var m in models)
        {
            if (m.IsDestroyed) continue;
            voxels += m.ActiveVoxelCount;
            quads += m.ShownQuadCount;
        }
        VoxelCount = voxels;
        QuadCount = quads;
        UpdateInfo();
    }

    /// <summary>Every model back as loaded: grids, meshes, fragments and pieces (R).</summary>
    public void ResetModels()
    {
        pending.Clear();
        foreach (var m in models)
        {
            if (m.IsDestroyed || !m.SceneObject.ActiveInHierarchy) continue;
            m.ResetModel(true);
            // Pieces and fragments of modes used before the current one go too.
            if (Mode != VoxelObject.DestructionType.PreCalculatedFragments && m.Fragments.Count > 0) m.RecallFragments();
        }
        if (Mode != VoxelObject.DestructionType.FragmentationRemoval) RemovePieces();
        // The counts follow once the rebuilt meshes are shown.
        resetPending = true;
        UpdateInfo();
    }

    bool resetPending;

    void RemovePieces()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var roots = new List<SceneObject>();
        foreach (var o in scene.AllObjects())
        {
            var piece = o.GetComponent<VoxelStruct>();
            if (piece != null && !piece.IsDestroyed && piece.voxOrigin != null && models.Contains(piece.voxOrigin))
                roots.Add(o.Transform.Root.SceneObject);
        }
        foreach (var root in roots) SceneObject.Destroy(root);
    }

    void PrepareFragments()
    {
        if (preparations.Length != models.Count) preparations = new FragmentPreparation?[models.Count];
        for (int i = 0; i < models.Count; i++)
        {
            if (preparations[i] != null || models[i].IsDestroyed || models[i].data.Blocks == null) continue;
            string? file = null;
            if (i < fragmentModels.Count && fragmentModels[i] >= 0)
                file = FragmentFile.PathNextTo(Path.GetFullPath(FilePath), fragmentModels[i]);
            preparations[i] = new FragmentPreparation(models[i], file, i + 1);
        }
    }

    string SandboxText(CultureInfo c)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("key ").Append((int)Mode + 1).Append(": ").Append(ModeName(Mode)).Append(", strength ").Append(Strength.ToString("0.00", c))
          .Append(", collapse ").Append(Collapse ? "on" : "off").Append('\n');
        if (PreparingFragments)
        {
            // The first model still at work says what it is doing; the share is that of every model.
            float share = 0f;
            int count = 0;
            string? doing = null;
            foreach (var p in preparations)
            {
                if (p == null) continue;
                share += p.Progress;
                count++;
                if (!p.IsApplied) doing ??= p.Doing;
            }
            sb.Append(doing ?? "preparing fragments").Append("... ").Append((share / Math.Max(1, count) * 100f).ToString("0", c)).Append("%\n");
        }
        if (LastHit is { } h)
            sb.Append("last hit: ").Append(h.Removed.ToString("N0", c)).Append(" voxels in ").Append(h.RemovalMilliseconds.ToString("0.00", c))
              .Append(" ms, mesh after ").Append(double.IsNaN(h.RebuildMilliseconds) ? "-" : h.RebuildMilliseconds.ToString("0.0", c)).Append(" ms\n");
        sb.Append("debris ").Append(Debris.AliveCount.ToString("N0", c)).Append(", frame ").Append(frameMilliseconds.ToString("0.0", c)).Append(" ms\n");
        return sb.ToString();
    }

    void SandboxLateUpdate()
    {
        if (pending.Count > 0) FinishHits();
        // Meshes also change without a hit of their own (a collapse cutting a piece off): count again then.
        if (IsBuiltOnce)
        {
            if (shownMeshes.Length != models.Count) shownMeshes = new int[models.Count];
            bool changed = false;
            for (int i = 0; i < models.Count; i++)
            {
                int mesh = models[i].IsDestroyed ? -1 : models[i].ShownMeshCount;
                if (mesh == shownMeshes[i]) continue;
                shownMeshes[i] = mesh;
                changed = true;
            }
            if (changed && pending.Count == 0) RecountVoxels();
        }
        if (resetPending && IsBuiltOnce)
        {
            bool building = false;
            foreach (var m in models)
                if (!m.IsDestroyed && m.LiveBuilderCount > 0) building = true;
            if (!building)
            {
                resetPending = false;
                RecountVoxels();
            }
        }
        // The frame time and the debris count change all the time: a new text four times a second.
        if (IsBuiltOnce && infoClock.Elapsed.TotalSeconds >= 0.25)
        {
            infoClock.Restart();
            UpdateInfo();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var p in preparations) p?.Dispose();
    }

    sealed class PendingHit(VoxelObject target, int meshesBefore, Stopwatch clock, int countBefore, double removal, VoxelObject.DestructionType mode, float strength)
    {
        public VoxelObject Target { get; } = target;
        public int MeshesBefore { get; } = meshesBefore;
        public Stopwatch Clock { get; } = clock;
        public int CountBefore { get; } = countBefore;
        public double RemovalMilliseconds { get; } = removal;
        public VoxelObject.DestructionType Mode { get; } = mode;
        public float Strength { get; } = strength;
        public int Frames;
    }
}

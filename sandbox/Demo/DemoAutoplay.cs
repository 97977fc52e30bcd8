using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The demo playing itself through the same input a player gives: it walks up to each model in
/// turn, looks at it and hits it with the pickaxe (the four models break in the four destruction
/// modes), takes the crystal pickaxe for heavier hits, then throws bombs, and quits after
/// <see cref="seconds"/> of game time or when its round is done. Each step writes an
/// <c>autoplay:</c> line to the log; the last one gives what every model lost. Frame thread only;
/// the script's events reach the game at the start of the next frame.
/// </summary>
public sealed class DemoAutoplay : Component
{
    public ScriptedInput? script;
    public DemoRig? rig;
    /// <summary>Game seconds after which the demo quits, finished or not.</summary>
    public float seconds = 60f;
    /// <summary>Seconds one walk may take before the script gives up on that model and goes on.</summary>
    public float walkLimit = 12f;

    const float MaxTurnPixelsPerFrame = 40f;

    /// <summary>Hits the script has delivered: clicks and bombs thrown.</summary>
    public int Clicks { get; private set; }
    public int BombsThrown { get; private set; }
    /// <summary>True once the round has ended (all steps, or the time ran out).</summary>
    public bool Finished { get; private set; }
    /// <summary>True from the first step on: the models are built and the play has begun.</summary>
    public bool Playing { get; private set; }

    int[] whole = [];
    float playStart;

    protected override void Start()
    {
        if (script == null || rig == null) return;
        StartRoutine(Play());
    }

    protected override void Update()
    {
        if (!Finished && Playing && Time.Elapsed - playStart > seconds) End("the time is up");
    }

    static Vector2 Centre(ScriptedInput s) => new(s.ScreenWidth / 2f, s.ScreenHeight / 2f);

    IEnumerator Play()
    {
        var s = script!;
        var r = rig!;
        s.MoveTo(Centre(s)).NextFrame();
        // The models read their files and build their meshes over the first frames.
        // Waited for in real time: the builds run on workers, however fast the frames go.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (r.Targets.Any(t => !t.IsDestroyed && (t.LiveBuilderCount > 0 || t.meshFiler?.Mesh is not { VertexCount: > 0 })))
        {
            if (clock.Elapsed.TotalSeconds > 60)
            {
                End("the models were not built after a minute");
                yield break;
            }
            yield return null;
        }
        // The round begins once the built models have been drawn: in the window their first
        // picture (the meshes going to the GPU) still belongs to the loading.
        yield return null;
        whole = r.Targets.Select(t => t.IsDestroyed ? 0 : t.GetVoxelCount()).ToArray();
        Playing = true;
        playStart = Time.Elapsed;
        Log.Info($"autoplay: demo for {seconds:0} s, {r.Targets.Count} models to break");

        for (int i = 0; i < r.Targets.Count; i++)
        {
            var target = r.Targets[i];
            if (target.IsDestroyed) continue;
            yield return WalkTo(target);
            yield return Aim(target, 1.2f);
            for (int k = 0; k < 3; k++) yield return Click(0);
            Log.Info($"autoplay: hit {target.SceneObject.Name} ({DemoHud.ModeName(target)}) with the pickaxe");
        }

        // The crystal pickaxe: the next item on the wheel.
        yield return Select(1);
        var tower = r.Targets[Math.Min(2, r.Targets.Count - 1)];
        if (!tower.IsDestroyed)
        {
            yield return WalkTo(tower);
            // Low on the legs: heavy hits there bring the tower down.
            for (int k = 0; k < 6; k++)
            {
                if (tower.IsDestroyed) break;
                yield return Aim(tower, 0.6f, sideways: (k % 3 - 1) * 0.9f);
                yield return Click(0);
            }
            Log.Info($"autoplay: hit {tower.SceneObject.Name} low with the crystal pickaxe");
        }

        // Bombs: thrown at the nearest model still standing, each exploding after its delay.
        yield return Select(2);
        for (int k = 0; k < 2; k++)
        {
            var aim = r.Targets.Where(t => !t.IsDestroyed).OrderBy(t => Vector3.Distance(t.Transform.Position, r.Player.Transform.Position)).FirstOrDefault();
            if (aim != null) yield return Aim(aim, 2.5f);
            yield return Click(1);
            BombsThrown++;
            Log.Info("autoplay: threw a bomb");
            yield return Wait.Seconds(3.2f);
        }
        // What the last bomb brought down lands before the demo quits.
        yield return Wait.Seconds(3f);
        End("round done");
    }

    void End(string why)
    {
        if (Finished) return;
        Finished = true;
        StopAllRoutines();
        var r = rig!;
        var lost = r.Targets.Select((t, i) => $"{t.SceneObject.Name} {(t.IsDestroyed ? whole.ElementAtOrDefault(i) : whole.ElementAtOrDefault(i) - t.GetVoxelCount())}");
        Log.Info($"autoplay: demo ended ({why}) after {Time.Elapsed - playStart:0.0} s: {Clicks} clicks, {BombsThrown} bombs; voxels lost: {string.Join(", ", lost)}");
        script?.ReleaseKey(Key.W).NextFrame();
        SceneObject.Engine.RequestQuit();
    }

    /// <summary>Where the player stands to hit <paramref name="target"/>: a little in front of its front face (the file's +y side).</summary>
    static Vector3 StandPoint(VoxelObject target)
    {
        var front = Vector3.Transform(-Vector3.UnitZ, target.Transform.Rotation);
        var centre = Middle(target);
        float halfDepth = target.length.Y * target.objectScale * 0.5f;
        var at = centre + front * (halfDepth + 1.4f);
        at.Y = 0f;
        return at;
    }

    static Vector3 Middle(VoxelObject target)
    {
        var collider = target.meshFiler?.GetComponent<MeshCollider>();
        return collider != null && collider.Mesh != null ? collider.Bounds.Center : target.Transform.Position;
    }

    /// <summary>
    /// Walks to the model's stand point the way round a player takes: back to the open strip in front
    /// of every model, along it, then straight in along the model's own front.
    /// </summary>
    IEnumerator WalkTo(VoxelObject target)
    {
        var stand = StandPoint(target);
        var front = Vector3.Transform(-Vector3.UnitZ, target.Transform.Rotation);
        var outside = stand + front * 3f;
        float strip = MathF.Min(OpenStripZ, MathF.Min(outside.Z, rig!.Player.Transform.Position.Z));
        float start = Time.Elapsed;
        foreach (var point in new[] { new Vector3(rig.Player.Transform.Position.X, 0f, strip), new Vector3(outside.X, 0f, strip), outside, stand })
        {
            yield return WalkPoint(point, start);
        }
        script!.ReleaseKey(Key.W).NextFrame();
        // Let the body come to rest.
        yield return Wait.Seconds(0.4f);
    }

    /// <summary>A line along x in front of every model of the ground, clear to walk along.</summary>
    const float OpenStripZ = -3.5f;

    IEnumerator WalkPoint(Vector3 point, float start)
    {
        var player = rig!.Player.Transform;
        while (Time.Elapsed - start < walkLimit)
        {
            var to = point - player.Position;
            to.Y = 0f;
            if (to.Length() < 0.4f) yield break;
            Turn(player.Position + new Vector3(0f, 1.6f, 0f) + to, hold: Key.W);
            yield return null;
        }
    }

    /// <summary>Turns the view onto the target's middle at <paramref name="height"/> metres over the ground.</summary>
    IEnumerator Aim(VoxelObject target, float height, float sideways = 0f)
    {
        if (target.IsDestroyed) yield break;
        var middle = Middle(target);
        var right = Vector3.Transform(Vector3.UnitX, target.Transform.Rotation);
        var point = new Vector3(middle.X, height, middle.Z) + right * sideways;
        for (int i = 0; i < 60; i++)
        {
            if (Turn(point, hold: null) < 0.5f) break;
            yield return null;
        }
    }

    /// <summary>Queues a mouse movement towards looking at <paramref name="point"/>; returns the angle still to go, in degrees.</summary>
    float Turn(Vector3 point, Key? hold)
    {
        var s = script!;
        var player = rig!.Player;
        var eye = rig.Camera.Transform.Position;
        var to = point - eye;
        float wantYaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        float wantPitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * 180f / MathF.PI;
        float yawError = Euler.DeltaAngle(player.desiredX, wantYaw);
        float pitchError = wantPitch - player.xRotation;
        float perPixel = InputAxes.MouseScale * MathF.Max(0.01f, player.mousesensitivity);
        var move = new Vector2(yawError / perPixel, -pitchError / perPixel);
        if (move.Length() > MaxTurnPixelsPerFrame) move = Vector2.Normalize(move) * MaxTurnPixelsPerFrame;
        s.MoveBy(move);
        if (hold is Key k) s.PressKey(k);
        s.NextFrame();
        return MathF.Max(MathF.Abs(yawError), MathF.Abs(pitchError));
    }

    IEnumerator Click(int button)
    {
        var s = script!;
        var at = s.PointerPosition;
        s.Press(at, button).NextFrame();
        yield return null;
        yield return null;
        s.Release(at, button).NextFrame();
        Clicks += button == 0 ? 1 : 0;
        // The weapon's fire cycle: the next click must not come before it has swung again.
        yield return Wait.Seconds(0.7f);
    }

    IEnumerator Select(int item)
    {
        var s = script!;
        var inventory = rig!.Inventory;
        for (int i = 0; i < 4 && inventory.currentItem != item; i++)
        {
            s.ScrollBy(inventory.currentItem < item ? -1f : 1f).NextFrame();
            yield return null;
            yield return null;
        }
        yield return Wait.Seconds(0.3f);
    }
}

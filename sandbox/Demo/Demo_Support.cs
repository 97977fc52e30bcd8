using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace Shardforge;

/// <summary>
/// Lets a standing model of the demo come down when its lower part is cut away: a collapse check
/// only drops what hangs by nothing, so a tower whose legs are hacked down to a few voxels would
/// stand on them for ever. After the hits on the model have settled, each horizontal layer is
/// compared with what it held when the model was built; the lowest layer left with at most
/// <see cref="giveWayShare"/> of its voxels, with at least <see cref="minimumAbove"/> voxels
/// standing on it, gives way: its voxels crumble and everything above falls as one piece, tipped
/// towards the side that was cut (away from the player when it was cut all round). Frame thread only.
/// </summary>
public sealed class Demo_Support : Component
{
    /// <summary>A layer left with this share of its voxels or less can no longer carry what stands on it.</summary>
    public float giveWayShare = 0.25f;
    /// <summary>Fewer voxels than this above a weak layer just stay (a stump's last crumbs).</summary>
    public int minimumAbove = 40;
    /// <summary>
    /// Radians a second the falling part starts turning at, towards the cut: enough for a tall part
    /// standing on a wide stump to tip over its edge instead of settling back upright.
    /// </summary>
    public float toppleSpeed = 0.9f;

    VoxelObject? owner;
    int[]? built;
    Vector2[]? builtCentres;
    int checkedCount = -1;

    /// <summary>Times a layer gave way.</summary>
    public int GiveWays { get; private set; }

    /// <summary>The body of the part that fell last, or null.</summary>
    public Rigidbody? Fallen { get; private set; }

    protected override void Update()
    {
        owner ??= GetComponent<VoxelObject>();
        var v = owner;
        if (v == null || v.IsDestroyed || v.activeRb || v.data.Blocks == null || v.meshFiler == null) return;
        if (built == null)
        {
            // The model as built is the measure of each layer.
            if (v.LiveBuilderCount > 0) return;
            (built, builtCentres) = Layers(v);
            checkedCount = v.ActiveVoxelCount;
            return;
        }
        // Judged once the hits and the collapse check they started are done.
        if (v.destructionCount > 0 || v.needsCollapsing || v.activeCollapsing) return;
        int count = v.ActiveVoxelCount;
        if (count == checkedCount) return;
        checkedCount = count;

        var (now, centres) = Layers(v);
        if (now.Length != built.Length) return;
        // Only the lowest weak layer matters: walk down and remember the last one found.
        int weak = -1;
        int standing = 0;
        for (int w = now.Length - 1; w >= 0; w--)
        {
            if (built[w] > 0 && now[w] <= giveWayShare * built[w] && standing >= minimumAbove) weak = w;
            standing += now[w];
        }
        if (weak < 0) return;
        GiveWay(v, weak, now, centres);
    }

    void GiveWay(VoxelObject v, int weak, int[] now, Vector2[] centres)
    {
        var size = v.length;
        var blocks = v.data.Blocks;
        var crumbs = new List<int>();
        var falling = new List<int>();
        for (int z = weak; z < size.Z; z++)
            for (int y = 0; y < size.Y; y++)
                for (int x = 0; x < size.X; x++)
                {
                    int i = x + size.X * (y + size.Y * z);
                    if (!blocks[i].active) continue;
                    (z == weak ? crumbs : falling).Add(i);
                }
        // The weak layer's last voxels go: the part above has nothing left to stand on.
        v.RemoveCells(crumbs);

        // Towards where the layer was cut: from what is left of it to where its middle was.
        var lean = now[weak] > 0 ? builtCentres![weak] - centres[weak] : Vector2.Zero;
        var mesh = v.meshFiler!.Transform;
        var direction = mesh.TransformDirection(new Vector3(lean.X, lean.Y, 0f));
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-4f)
        {
            var player = Movement.instance;
            direction = player is { IsDestroyed: false } ? mesh.Position - player.Transform.Position : Vector3.UnitZ;
            direction.Y = 0f;
        }
        direction = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitZ;

        var body = v.CutLoose(falling);
        checkedCount = v.ActiveVoxelCount;
        GiveWays++;
        if (body == null) return;
        Fallen = body;
        // It starts to turn about the foot of its cut side, as a tree does when felled: its top
        // towards the cut, that foot staying put, so the stump under it does not stop the turn.
        var middle = Vector3.Zero;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        foreach (int i in falling)
        {
            var p = mesh.TransformPoint(VoxelIndex.To3D(i, size.X, size.Y));
            middle += p;
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }
        middle /= falling.Count;
        var half = (high - low) * 0.5f;
        var foot = new Vector3(middle.X, low.Y, middle.Z) + direction * MathF.Abs(Vector3.Dot(half, direction));
        var spin = Vector3.Cross(Vector3.UnitY, direction) * toppleSpeed;
        body.AngularVelocity = spin;
        body.Velocity = Vector3.Cross(spin, middle - foot);
        Log.Info($"{v.SceneObject.Name}: layer {weak} gave way, {falling.Count} voxels fall");
    }

    /// <summary>Active voxels of each horizontal layer (the grid's z, which stands upright) and their middle in x and y.</summary>
    static (int[] Counts, Vector2[] Centres) Layers(VoxelObject v)
    {
        var size = v.length;
        var blocks = v.data.Blocks;
        var counts = new int[size.Z];
        var centres = new Vector2[size.Z];
        for (int z = 0; z < size.Z; z++)
        {
            var sum = Vector2.Zero;
            for (int y = 0; y < size.Y; y++)
                for (int x = 0; x < size.X; x++)
                    if (blocks[x + size.X * (y + size.Y * z)].active)
                    {
                        counts[z]++;
                        sum += new Vector2(x, y);
                    }
            centres[z] = counts[z] > 0 ? sum / counts[z] : new Vector2(size.X, size.Y) * 0.5f;
        }
        return (counts, centres);
    }
}

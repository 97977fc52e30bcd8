using System.Numerics;
using Kiln.Physics;

namespace Shardforge;

public sealed partial class VoxelObject
{
    /// <summary>
    /// How far (in cells, on each axis) a released body's shape is taken in before it is tested
    /// against the grid: a fragment's hull lies on the faces it shares with the cells round it, and
    /// sinking a little into the floor under it is for the physics to resolve (a few contacts).
    /// </summary>
    internal const float ReleaseMargin = 0.45f;

    // Cell changes noted, and those the shown mesh (and so its collider) of an object kept as one
    // mesh was built with: a released body waits for the collider to show its crater.
    int cellEdits, shownEdits;

    ReleaseSource? releaseSource;

    /// <summary>
    /// Tells the physics whether a body this object let go (a fragment, a piece, a debris cube) is
    /// still inside its voxels, and whether the colliders where it stands show the cells as they
    /// are. The body's shape is bounded by planes in 26 directions (the axes, the face and the
    /// corner diagonals) through its outermost points, taken in by <see cref="ReleaseMargin"/>
    /// cells; it is inside when an active cell overlaps that. A hull that spans a concave fragment
    /// reaches into the cells round it with faces, not points, so its points alone would not tell.
    /// Frame thread only.
    /// </summary>
    sealed class ReleaseSource(VoxelObject owner) : IReleaseSource
    {
        // At most this many cells are looked at for one shape (a larger box is walked with a stride).
        const int MaxCells = 32768;

        static readonly Vector3[] Directions = MakeDirections();
        // Half the extent of a cell along each direction (the cell box's support).
        static readonly float[] HalfCell = Directions.Select(d => 0.5f * (MathF.Abs(d.X) + MathF.Abs(d.Y) + MathF.Abs(d.Z))).ToArray();
        readonly float[] reach = new float[Directions.Length];

        static Vector3[] MakeDirections()
        {
            var list = new List<Vector3>();
            for (int z = -1; z <= 1; z++)
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                        if (x != 0 || y != 0 || z != 0) list.Add(Vector3.Normalize(new Vector3(x, y, z)));
            return list.ToArray();
        }

        public ReleaseOverlap Test(ReadOnlySpan<Vector3> points)
        {
            var o = owner;
            var blocks = o.data.Blocks;
            var mesh = o.meshFiler;
            if (o.IsDestroyed || blocks == null || mesh == null || mesh.IsDestroyed || points.Length == 0) return ReleaseOverlap.Clear;
            // Mesh space is grid space with cell (x, y, z) centred on (x, y, z).
            var toGrid = mesh.Transform.WorldToLocal;
            Array.Fill(reach, float.NegativeInfinity);
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var p in points)
            {
                var g = Vector3.Transform(p, toGrid);
                min = Vector3.Min(min, g);
                max = Vector3.Max(max, g);
                for (int d = 0; d < Directions.Length; d++) reach[d] = MathF.Max(reach[d], Vector3.Dot(Directions[d], g));
            }
            if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return ReleaseOverlap.Clear;
            for (int d = 0; d < reach.Length; d++) reach[d] -= ReleaseMargin;
            if (Reaches(blocks, o.length, min, max)) return ReleaseOverlap.Inside;
            return o.CollidersPending(min, max) ? ReleaseOverlap.Pending : ReleaseOverlap.Clear;
        }

        /// <summary>Whether an active cell overlaps the taken-in planes of the shape whose grid box is <paramref name="min"/>–<paramref name="max"/>.</summary>
        bool Reaches(Voxel[] blocks, Int3 size, Vector3 min, Vector3 max)
        {
            // Cells whose box overlaps the taken-in box: centre within half a cell of it.
            int x0 = Math.Max(0, (int)MathF.Ceiling(min.X + ReleaseMargin - 0.5f)), x1 = Math.Min(size.X - 1, (int)MathF.Floor(max.X - ReleaseMargin + 0.5f));
            int y0 = Math.Max(0, (int)MathF.Ceiling(min.Y + ReleaseMargin - 0.5f)), y1 = Math.Min(size.Y - 1, (int)MathF.Floor(max.Y - ReleaseMargin + 0.5f));
            int z0 = Math.Max(0, (int)MathF.Ceiling(min.Z + ReleaseMargin - 0.5f)), z1 = Math.Min(size.Z - 1, (int)MathF.Floor(max.Z - ReleaseMargin + 0.5f));
            if (x0 > x1 || y0 > y1 || z0 > z1) return false;
            long cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            int stride = cells <= MaxCells ? 1 : (int)Math.Ceiling(Math.Cbrt((double)cells / MaxCells));
            for (int z = z0; z <= z1; z += stride)
                for (int y = y0; y <= y1; y += stride)
                {
                    long row = (long)size.X * (y + (long)size.Y * z);
                    for (int x = x0; x <= x1; x += stride)
                    {
                        long flat = row + x;
                        if (flat >= blocks.Length || !blocks[flat].active) continue;
                        if (Overlaps(new Vector3(x, y, z))) return true;
                    }
                }
            return false;
        }

        bool Overlaps(Vector3 cell)
        {
            for (int d = 0; d < Directions.Length; d++)
                if (Vector3.Dot(Directions[d], cell) - HalfCell[d] > reach[d]) return false;
            return true;
        }
    }

    /// <summary>The group of what one hit lets go: kept from each other for their first steps, and from this object until each has left it.</summary>
    ReleaseGroup NewReleaseGroup() => new(ReleaseSeparationSteps, SceneObject, releaseSource ??= new ReleaseSource(this));

    /// <summary>Whether a collider of this object within the grid box <paramref name="min"/>–<paramref name="max"/> does not show the cells yet.</summary>
    bool CollidersPending(Vector3 min, Vector3 max)
    {
        if (!createCollider) return false;
        var layout = chunks;
        if (layout != null && IsChunked && ReferenceEquals(layout.Blocks, data.Blocks))
        {
            // The chunks the box reaches into, a cell round it included (a border cell marks both sides).
            int Lo(float v, int count) => Math.Clamp((int)MathF.Floor((v - 0.5f) / layout.Edge), 0, count - 1);
            int Hi(float v, int count) => Math.Clamp((int)MathF.Floor((v + 1.5f) / layout.Edge), 0, count - 1);
            var counts = layout.Counts;
            if (counts.X == 0 || counts.Y == 0 || counts.Z == 0) return false;
            for (int cz = Lo(min.Z, counts.Z); cz <= Hi(max.Z, counts.Z); cz++)
                for (int cy = Lo(min.Y, counts.Y); cy <= Hi(max.Y, counts.Y); cy++)
                    for (int cx = Lo(min.X, counts.X); cx <= Hi(max.X, counts.X); cx++)
                    {
                        var chunk = layout.All[cx + counts.X * (cy + counts.Y * cz)];
                        if (chunk.ChangeStamp != chunk.ShownStamp) return true;
                        if (chunk.Collider is { IsDestroyed: false } c && c.IsUpdatePending) return true;
                    }
            return false;
        }
        if (cellEdits != shownEdits) return true;
        return meshFiler?.GetComponent<MeshCollider>() is { IsDestroyed: false } collider && collider.IsUpdatePending;
    }
}

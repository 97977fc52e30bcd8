using System.Numerics;
using Kiln;

namespace Shardforge;

/// <summary>
/// Picking in voxel grids: the ray walks the grid cell by cell (a 3D digital differential
/// analyser) and stops at the first solid cell, so the point and normal come from the cells
/// themselves. A ray through a mesh collider can slip between two triangles along a shared edge
/// and never sees back faces; the grid has neither problem, and it is the truth a hit acts on.
/// Frame thread only (reads the live grid).
/// </summary>
public static class VoxelPicker
{
    /// <summary>The nearest hit of <paramref name="ray"/> on any of <paramref name="targets"/>.</summary>
    public static bool Raycast(IEnumerable<VoxelObject> targets, Ray ray, out VoxelHit hit)
    {
        ArgumentNullException.ThrowIfNull(targets);
        hit = default;
        bool any = false;
        foreach (var target in targets)
        {
            if (!Raycast(target, ray, out var h)) continue;
            if (!any || h.Distance < hit.Distance) hit = h;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Walks <paramref name="ray"/> (world space) through the grid of <paramref name="target"/>.
    /// The cell at grid position (x, y, z) fills the mesh object's local box (x, y, z) ± 0.5.
    /// False when the object has no grid or mesh object, or the ray meets no solid cell.
    /// </summary>
    public static bool Raycast(VoxelObject target, Ray ray, out VoxelHit hit)
    {
        ArgumentNullException.ThrowIfNull(target);
        hit = default;
        var data = target.data;
        var meshObject = target.meshFiler?.Transform;
        if (data.Blocks == null || meshObject == null || data.Blocks.Length == 0) return false;
        var size = data.Size;
        if ((long)size.X * size.Y * size.Z != data.Blocks.Length) return false;

        var toLocal = meshObject.WorldToLocal;
        // Cell corners at whole numbers: cell c spans [c, c + 1].
        var o = Vector3.Transform(ray.Origin, toLocal) + new Vector3(0.5f);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d == Vector3.Zero) return false;

        float tEnter = 0f, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a], hi = a == 0 ? size.X : a == 1 ? size.Y : size.Z;
            if (da == 0f)
            {
                if (oa < 0f || oa > hi) return false;
                continue;
            }
            float t0 = (0f - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) { tEnter = t0; enterAxis = a; }
            tExit = MathF.Min(tExit, t1);
        }
        if (tEnter > tExit) return false;

        var p = o + d * tEnter;
        int x = Clamp((int)MathF.Floor(p.X), size.X), y = Clamp((int)MathF.Floor(p.Y), size.Y), z = Clamp((int)MathF.Floor(p.Z), size.Z);
        int stepX = Math.Sign(d.X), stepY = Math.Sign(d.Y), stepZ = Math.Sign(d.Z);
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? 1f / MathF.Abs(d.Y) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tMaxX = stepX != 0 ? ((stepX > 0 ? x + 1 : x) - o.X) / d.X : float.PositiveInfinity;
        float tMaxY = stepY != 0 ? ((stepY > 0 ? y + 1 : y) - o.Y) / d.Y : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? ((stepZ > 0 ? z + 1 : z) - o.Z) / d.Z : float.PositiveInfinity;
        float t = tEnter;
        int axis = enterAxis;

        // Each step crosses one cell face, so no walk is longer than the three sides together.
        int steps = size.X + size.Y + size.Z + 3;
        for (int i = 0; i < steps; i++)
        {
            if (data.Blocks[VoxelIndex.Flat(x, y, z, size)].active)
            {
                var normal = Vector3.Zero;
                if (axis >= 0) normal[axis] = -MathF.Sign(d[axis]);
                else normal = -d; // the ray starts inside a solid cell: face it back
                var localPoint = o + d * t - new Vector3(0.5f);
                var point = meshObject.TransformPoint(localPoint);
                var worldNormal = Vector3.Normalize(Vector3.TransformNormal(normal, meshObject.LocalToWorld));
                hit = new VoxelHit(target, new Int3(x, y, z), point, worldNormal, Vector3.Distance(ray.Origin, point));
                return true;
            }
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                x += stepX; t = tMaxX; tMaxX += tDeltaX; axis = 0;
                if ((uint)x >= (uint)size.X) return false;
            }
            else if (tMaxY <= tMaxZ)
            {
                y += stepY; t = tMaxY; tMaxY += tDeltaY; axis = 1;
                if ((uint)y >= (uint)size.Y) return false;
            }
            else
            {
                z += stepZ; t = tMaxZ; tMaxZ += tDeltaZ; axis = 2;
                if ((uint)z >= (uint)size.Z) return false;
            }
        }
        return false;
    }

    static int Clamp(int v, int size) => v < 0 ? 0 : v >= size ? size - 1 : v;
}

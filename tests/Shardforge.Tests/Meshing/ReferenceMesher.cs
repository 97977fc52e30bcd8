/*
 * Merges visible voxel faces into rectangles by plain scanning. For each axis it steps through the
 * planes between neighbouring cells, fills a mask with the faces on that plane, then cuts the mask
 * into quads, growing each one along u first and then along v. Quads come out by axis, then plane,
 * then row and column of their first cell, and comparisons without sorting rely on that order.
 */
using System.Numerics;

namespace Shardforge.Tests.Meshing;

/// <summary>
/// The greedy mesher written cell by cell straight from its description, with a mask of
/// <see cref="TempBlock"/> per slice. The builders must emit exactly these quads (in this order
/// when their iterations run one after another).
/// </summary>
static class ReferenceMesher
{
    public static List<MeshQuad> Mesh(VoxelData grid)
    {
        var quads = new List<MeshQuad>();
        Int3 size = grid.Size;
        TempBlock Cell(int x, int y, int z)
        {
            Voxel v = grid.Blocks[x + size.X * (y + size.Y * z)];
            return v.active ? new TempBlock(v.color, 1, 0) : default;
        }

        for (int d = 0; d < 3; d++)
        {
            int u = (d + 1) % 3, v = (d + 2) % 3;
            int su = size[u], sv = size[v], sd = size[d];
            var mask = new TempBlock[su * sv];
            // Slice s is the plane between cells s and s + 1, so starting at -1 gives cell 0 its
            // outer face.
            for (int s = -1; s < sd; s++)
            {
                int n = 0;
                for (int b = 0; b < sv; b++)
                {
                    for (int a = 0; a < su; a++, n++)
                    {
                        int[] p = new int[3];
                        p[d] = s; p[u] = a; p[v] = b;
                        TempBlock near = s >= 0 ? Cell(p[0], p[1], p[2]) : default;
                        p[d] = s + 1;
                        TempBlock far = s < sd - 1 ? Cell(p[0], p[1], p[2]) : default;
                        // Two solid or two empty cells have no face between them; the default
                        // entry's normal 0 tells the merge to skip it.
                        if (near.active == far.active) mask[n] = default;
                        else if (near.active == 1) mask[n] = new TempBlock(near.color, 0, -1);
                        else mask[n] = new TempBlock(far.color, 0, 1);
                    }
                }

                n = 0;
                for (int b = 0; b < sv; b++)
                {
                    for (int a = 0; a < su;)
                    {
                        if (mask[n].normal == 0) { a++; n++; continue; }
                        int w = 1;
                        while (a + w < su && mask[n + w].Equals(mask[n])) w++;
                        int h = 1;
                        for (; b + h < sv; h++)
                        {
                            bool rowEqual = true;
                            for (int k = 0; k < w && rowEqual; k++) rowEqual = mask[n + k + h * su].Equals(mask[n]);
                            if (!rowEqual) break;
                        }
                        var bl = new float[3];
                        // Cells are centred on whole coordinates: a lone cell at 0 gets faces at
                        // -0.5 (s = -1) and 0.5 (s = 0).
                        bl[d] = s + 0.5f; bl[u] = a - 0.5f; bl[v] = b - 0.5f;
                        var du = new float[3]; du[u] = w;
                        var dv = new float[3]; dv[v] = h;
                        Vector3 start = new(bl[0], bl[1], bl[2]), wide = new(du[0], du[1], du[2]), high = new(dv[0], dv[1], dv[2]);
                        quads.Add(new MeshQuad(start, start + wide, start + wide + high, start + high, mask[n]));
                        // Clearing the covered entries keeps later rows from emitting the same
                        // faces again.
                        for (int j = 0; j < h; j++)
                            for (int k = 0; k < w; k++) mask[n + k + j * su] = default;
                        a += w;
                        n += w;
                    }
                }
            }
        }
        return quads;
    }
}

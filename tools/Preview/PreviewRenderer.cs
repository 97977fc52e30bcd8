using Forgerun.Tools.Modelling;
using Kiln.Vox;

namespace Forgerun.Tools.Preview;

/// <summary>
/// A tiny software rasteriser for looking at generated art: draws the visible faces of every
/// voxel back to front in orthographic views, lit by a fixed sun, with thin dark seams so
/// single voxels stay readable.
/// </summary>
public static class PreviewRenderer
{
    /// <summary>
    /// An orthographic camera as three perpendicular unit vectors: C points from the scene towards
    /// the viewer, R is screen right and U is screen up.
    /// </summary>
    readonly record struct View(Vec C, Vec R, Vec U);

    readonly record struct Vec(double X, double Y, double Z)
    {
        public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vec operator *(Vec a, double k) => new(a.X * k, a.Y * k, a.Z * k);
        public double Dot(Vec o) => X * o.X + Y * o.Y + Z * o.Z;
        /// <summary>
        /// Needs a non-zero vector; a zero length would give NaN components.
        /// </summary>
        public Vec Normalised() { double l = Math.Sqrt(Dot(this)); return new(X / l, Y / l, Z / l); }
    }

    // The game's camera looks along world +z, which is the VOX file's -y: the side a player sees
    // first is the model's +y side, with z up. The file is right-handed, so seen from +y its +x
    // is on the left (right = up × towards the viewer), exactly as the game draws it.
    static readonly Vec Light = new Vec(0.45, 0.6, 0.9).Normalised();

    /// <summary>
    /// R must equal U × C or the picture comes out mirrored. Here (-1,-1,2) × (1,1,1) = (-3,3,0),
    /// which normalises to the same direction as (-1,1,0).
    /// </summary>
    static readonly View IsoFront = new(new Vec(1, 1, 1).Normalised(), new Vec(-1, 1, 0).Normalised(), new Vec(-1, -1, 2).Normalised());
    static readonly View IsoBack = new(new Vec(-1, -1, 1).Normalised(), new Vec(1, -1, 0).Normalised(), new Vec(1, 1, 2).Normalised());
    static readonly View Front = new(new Vec(0, 1, 0), new Vec(-1, 0, 0), new Vec(0, 0, 1));
    static readonly View Side = new(new Vec(1, 0, 0), new Vec(0, 1, 0), new Vec(0, 0, 1));
    static readonly View Top = new(new Vec(0, 0, 1), new Vec(1, 0, 0), new Vec(0, 1, 0));

    /// <summary>Five panels in a row: two three-quarter views, then front, side and top.</summary>
    public static Image RenderSheet(Cell[] cells, int panel)
    {
        View[] views = { IsoFront, IsoBack, Front, Side, Top };
        // Taking the smallest fitting scale gives all five panels the same zoom, so sizes can be
        // compared between them.
        double scale = views.Min(v => FitScale(cells, v, panel));
        var image = new Image(panel * views.Length, panel);
        image.Background();
        for (int i = 0; i < views.Length; i++) image.Blit(RenderView(cells, views[i], panel, scale), i * panel, 0);
        return image;
    }

    /// <summary>
    /// One three-quarter front view of <paramref name="cells"/> filling a square of
    /// <paramref name="size"/> pixels; pixels no voxel covers keep a depth of negative infinity, covered ones 0.
    /// </summary>
    public static Image RenderFront(Cell[] cells, int size) => RenderView(cells, IsoFront, size, FitScale(cells, IsoFront, size));

    /// <summary>A grid of files, each shown from the two three-quarter views.</summary>
    public static Image RenderGrid(IReadOnlyList<Cell[]> files, int panel, int columns)
    {
        // Rounds up so that a part-filled last row still gets space: 5 files in 2 columns give (5
        // + 1) / 2 = 3 rows. The column count must be at least 1.
        int rows = (files.Count + columns - 1) / columns;
        var image = new Image(columns * panel * 2, rows * panel);
        image.Background();
        for (int i = 0; i < files.Count; i++)
        {
            Cell[] cells = files[i];
            double scale = Math.Min(FitScale(cells, IsoFront, panel), FitScale(cells, IsoBack, panel));
            int ox = (i % columns) * panel * 2, oy = (i / columns) * panel;
            image.Blit(RenderView(cells, IsoFront, panel, scale), ox, oy);
            image.Blit(RenderView(cells, IsoBack, panel, scale), ox + panel, oy);
        }
        return image;
    }

    /// <summary>The voxels of generated art in scene space (each model's centre at its translation).</summary>
    public static Cell[] Cells(BakedFile file)
    {
        var list = new List<Cell>();
        foreach (BakedModel m in file.Models)
        {
            // Integer halves put the pivot on a whole cell: a size of 5 gives 2, so cells 0..4
            // land on -2..2 around the translation.
            int px = m.SizeX / 2, py = m.SizeY / 2, pz = m.SizeZ / 2;
            foreach (BakedVoxel v in m.Voxels)
                list.Add(new Cell(v.X - px + (int)m.Translation.X, v.Y - py + (int)m.Translation.Y, v.Z - pz + (int)m.Translation.Z, file.Palette[v.Index]));
        }
        return list.ToArray();
    }

    /// <summary>The voxels of a VOX file as its scene graph places them.</summary>
    public static Cell[] Cells(VoxFile file)
    {
        var list = new List<Cell>();
        foreach (VoxModel m in file.Models)
            foreach (VoxVoxel v in m.Voxels)
            {
                System.Numerics.Vector3 p = m.GlobalPosition(v);
                var (r, g, b, _) = file.Palette.GetBytes(v.ColorIndex);
                // Floor rather than a plain cast, because a cast rounds towards zero and would put
                // -0.5 and 0.5 in the same cell.
                list.Add(new Cell((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z), new Rgb(r, g, b)));
            }
        return list.ToArray();
    }

    /// <summary>
    /// Pixels per voxel at which the projected cells fill at most 88% of the panel in both
    /// directions. With a panel of 100 and an extent of 20 by 10, the result is min(4.4, 8.8) =
    /// 4.4. An empty list has no extent, so it gets 1.
    /// </summary>
    static double FitScale(Cell[] cells, View v, int panel)
    {
        if (cells.Length == 0) return 1;
        (double minX, double maxX, double minY, double maxY) = Extent(cells, v);
        double w = Math.Max(1e-6, maxX - minX), h = Math.Max(1e-6, maxY - minY);
        return Math.Min(panel * 0.88 / w, panel * 0.88 / h);
    }

    static (double, double, double, double) Extent(Cell[] cells, View v)
    {
        double minX = double.MaxValue, maxX = double.MinValue, minY = double.MaxValue, maxY = double.MinValue;
        foreach (Cell c in cells)
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k select a cube corner: k = 5 (binary 101) adds 1 to x and
                // z but not to y.
                var p = new Vec(c.X + (k & 1), c.Y + ((k >> 1) & 1), c.Z + ((k >> 2) & 1));
                double sx = p.Dot(v.R), sy = p.Dot(v.U);
                minX = Math.Min(minX, sx); maxX = Math.Max(maxX, sx); minY = Math.Min(minY, sy); maxY = Math.Max(maxY, sy);
            }
        return (minX, maxX, minY, maxY);
    }

    static Image RenderView(Cell[] cells, View v, int panel, double scale)
    {
        var image = new Image(panel, panel);
        image.Background();
        if (cells.Length == 0) return image;
        var occupied = new HashSet<(int, int, int)>(cells.Select(c => (c.X, c.Y, c.Z)));
        (double minX, double maxX, double minY, double maxY) = Extent(cells, v);
        // Moves the middle of the extent to the middle of the panel. The vertical term has the
        // opposite sign because image rows grow downwards while U points up.
        double offX = panel / 2.0 - (minX + maxX) / 2 * scale;
        double offY = panel / 2.0 + (minY + maxY) / 2 * scale;

        var faces = new (Vec Normal, Vec Origin, Vec A, Vec B, int Dx, int Dy, int Dz)[]
        {
            (new Vec(1, 0, 0), new Vec(1, 0, 0), new Vec(0, 1, 0), new Vec(0, 0, 1), 1, 0, 0),
            (new Vec(-1, 0, 0), new Vec(0, 0, 0), new Vec(0, 1, 0), new Vec(0, 0, 1), -1, 0, 0),
            (new Vec(0, 1, 0), new Vec(0, 1, 0), new Vec(1, 0, 0), new Vec(0, 0, 1), 0, 1, 0),
            (new Vec(0, -1, 0), new Vec(0, 0, 0), new Vec(1, 0, 0), new Vec(0, 0, 1), 0, -1, 0),
            (new Vec(0, 0, 1), new Vec(0, 0, 1), new Vec(1, 0, 0), new Vec(0, 1, 0), 0, 0, 1),
            (new Vec(0, 0, -1), new Vec(0, 0, 0), new Vec(1, 0, 0), new Vec(0, 1, 0), 0, 0, -1),
        };

        // Ascending distance along C draws the farthest cells first, so nearer ones paint over
        // them. The further keys settle ties, keeping the output independent of input order for
        // distinct cells.
        foreach (Cell c in cells.OrderBy(c => new Vec(c.X, c.Y, c.Z).Dot(v.C)).ThenBy(c => c.X).ThenBy(c => c.Y).ThenBy(c => c.Z))
        {
            var basePos = new Vec(c.X, c.Y, c.Z);
            foreach (var f in faces)
            {
                // Skips faces that point away or are seen edge-on, leaving three directions in the
                // three-quarter views and one in the straight views.
                if (f.Normal.Dot(v.C) <= 1e-9) continue;
                if (occupied.Contains((c.X + f.Dx, c.Y + f.Dy, c.Z + f.Dz))) continue;
                // Brightness runs from 0.58 for faces turned away from the sun up to 1; an upward
                // face gets about 0.90.
                double light = 0.58 + 0.42 * Math.Max(0, f.Normal.Dot(Light));
                DrawFace(image, v, basePos + f.Origin, f.A, f.B, scale, offX, offY, c.Colour, light);
            }
        }
        return image;
    }

    static void DrawFace(Image image, View v, Vec origin, Vec a, Vec b, double scale, double offX, double offY, Rgb colour, double light)
    {
        double p0x = origin.Dot(v.R) * scale + offX, p0y = -origin.Dot(v.U) * scale + offY;
        double ax = a.Dot(v.R) * scale, ay = -a.Dot(v.U) * scale;
        double bx = b.Dot(v.R) * scale, by = -b.Dot(v.U) * scale;
        double det = ax * by - ay * bx;
        if (Math.Abs(det) < 1e-9) return;
        double minX = Math.Min(Math.Min(p0x, p0x + ax), Math.Min(p0x + bx, p0x + ax + bx));
        double maxX = Math.Max(Math.Max(p0x, p0x + ax), Math.Max(p0x + bx, p0x + ax + bx));
        double minY = Math.Min(Math.Min(p0y, p0y + ay), Math.Min(p0y + by, p0y + ay + by));
        double maxY = Math.Max(Math.Max(p0y, p0y + ay), Math.Max(p0y + by, p0y + ay + by));
        double edge = Math.Min(0.3, 0.9 / scale);
        for (int py = (int)Math.Floor(minY); py <= (int)Math.Ceiling(maxY); py++)
            for (int px = (int)Math.Floor(minX); px <= (int)Math.Ceiling(maxX); px++)
            {
                double qx = px + 0.5 - p0x, qy = py + 0.5 - p0y;
                double u = (qx * by - qy * bx) / det, w = (ax * qy - ay * qx) / det;
                if (u < 0 || u > 1 || w < 0 || w > 1) continue;
                double k = light;
                if (u < edge || u > 1 - edge || w < edge || w > 1 - edge) k *= 0.84;
                image.Put(px, py, Clamp(colour.R * k), Clamp(colour.G * k), Clamp(colour.B * k));
                // Covered pixels are marked, so a caller can lift the drawing off its background.
                if ((uint)px < (uint)image.Width && (uint)py < (uint)image.Height) image.Depth[py * image.Width + px] = 0;
            }
    }

    static byte Clamp(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);
}

using Kiln;
using Kiln.Storage;
using Kiln.UI;
using Kiln.Vox;

namespace Forgerun;

/// <summary>
/// The pictures of the bonus items: each item is the next sword model, drawn from its packaged VOX
/// file as the player sees it (front side, blade up) in colour and as a dark silhouette. The
/// pixels are made once per file and kept; the GPU copies belong to the returned textures.
/// Main thread only.
/// </summary>
public static class BonusPictures
{
    /// <summary>Pixels per voxel in the pictures: enough for a crisp picture a third of the screen high.</summary>
    public const int Scale = 16;
    static readonly byte[] Silhouette = [38, 34, 52];

    /// <summary>The sword models that are bonus items, in the order they are earned.</summary>
    public static readonly string[] ItemModels =
        Enumerable.Range(2, RunPieces.SwordTiers - 1).Select(tier => RunPieces.SwordModel(1, tier)).ToArray();

    /// <summary>The colour picture and the silhouette of one model; nulls (with a logged warning) when the file cannot be used.</summary>
    public static (UiTexture? Colour, UiTexture? Black) Load(string path)
    {
        var bytes = PackagedFiles.Default.ReadBytes(path);
        if (bytes == null)
        {
            Log.Warning($"bonus item picture: '{path}' is not in the packaged files");
            return (null, null);
        }
        if (!VoxReader.TryRead(bytes, out var file, out string? error) || file == null || file.Models.Count == 0)
        {
            Log.Warning($"bonus item picture: '{path}' cannot be read ({error ?? "no model"})");
            return (null, null);
        }
        var (w, h, colour, black) = Render(file.Models[0], file.Palette);
        return (UiTexture.FromPixels(w, h, colour, path), UiTexture.FromPixels(w, h, black, path + " (silhouette)"));
    }

    /// <summary>
    /// The front view (the file's +y side, z up) with one voxel of clear margin: each column shows
    /// its front-most voxel, lit a little less the deeper it sits, with a darker seam where a
    /// neighbour is missing, so the shape reads as voxel art.
    /// </summary>
    public static (int Width, int Height, byte[] Colour, byte[] Black) Render(VoxModel model, VoxPalette palette)
    {
        int sx = model.SizeX, sz = model.SizeZ;
        int cw = sx + 2, ch = sz + 2;
        var front = new int[cw * ch];
        var depth = new int[cw * ch];
        Array.Fill(front, -1);
        foreach (var v in model.Voxels)
        {
            int i = (v.X + 1) + (sz - v.Z) * cw;
            if (front[i] < 0 || v.Y > depth[i]) { front[i] = v.ColorIndex; depth[i] = v.Y; }
        }
        int w = cw * Scale, h = ch * Scale;
        var colour = new byte[w * h * 4];
        var black = new byte[w * h * 4];
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                int c = front[cx + cy * cw];
                if (c < 0) continue;
                var (r, g, b, _) = palette.GetBytes(c);
                float light = 0.8f + 0.2f * (depth[cx + cy * cw] + 1f) / model.SizeY;
                bool openLeft = front[cx - 1 + cy * cw] < 0, openRight = front[cx + 1 + cy * cw] < 0;
                bool openUp = front[cx + (cy - 1) * cw] < 0, openDown = front[cx + (cy + 1) * cw] < 0;
                for (int py = 0; py < Scale; py++)
                    for (int px = 0; px < Scale; px++)
                    {
                        float k = light;
                        bool edge = px == 0 || py == 0 || px == Scale - 1 || py == Scale - 1;
                        if (edge) k *= 0.9f;
                        if (openUp && py < 3) k *= 1.15f;
                        if ((openDown && py >= Scale - 3) || (openLeft && px < 2) || (openRight && px >= Scale - 2)) k *= 0.72f;
                        int o = ((cy * Scale + py) * w + cx * Scale + px) * 4;
                        colour[o] = Clamp(r * k); colour[o + 1] = Clamp(g * k); colour[o + 2] = Clamp(b * k); colour[o + 3] = 255;
                        black[o] = Silhouette[0]; black[o + 1] = Silhouette[1]; black[o + 2] = Silhouette[2]; black[o + 3] = 255;
                    }
            }
        return (w, h, colour, black);
    }

    static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}

/*
 * Converts a baked art file into the bytes of a VOX file by copying its palette, models and voxels
 * into Kiln's types and handing the result to VoxWriter.
 */
using Kiln;
using Kiln.Vox;

namespace Forgerun.Tools.Modelling;

/// <summary>Hands baked art to Kiln's VOX writer, and reads VOX files back for previews.</summary>
public static class VoxExport
{
    public static byte[] ToBytes(BakedFile baked)
    {
        var file = new VoxFile { Version = 150 };
        var palette = new VoxPalette();
        // Starts at 1 because index 0 means an empty voxel, so its palette entry is left alone.
        for (int i = 1; i < 256; i++)
        {
            Rgb c = baked.Palette[i];
            palette[i] = Color.FromBytes(c.R, c.G, c.B, 255);
        }
        file.Palette = palette;
        foreach (BakedModel m in baked.Models)
        {
            var model = new VoxModel(m.SizeX, m.SizeY, m.SizeZ) { Translation = m.Translation, Name = m.Name };
            foreach (BakedVoxel v in m.Voxels) model.Voxels.Add(new VoxVoxel(v.X, v.Y, v.Z, v.Index));
            file.Models.Add(model);
        }
        return VoxWriter.Write(file);
    }
}

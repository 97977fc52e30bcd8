namespace Forgerun.Tools.Modelling;

/// <summary>The content of one VOX file: its models and the shared palette (index 0 unused).</summary>
public sealed class BakedFile
{
    public BakedFile(List<BakedModel> models, Rgb[] palette)
    {
        Models = models; Palette = palette;
    }

    public List<BakedModel> Models { get; }
    public Rgb[] Palette { get; }

    public int VoxelCount => Models.Sum(m => m.Voxels.Count);

    public static BakedFile Single(VoxelCanvas canvas, int seed)
    {
        var palette = new PaletteBuilder();
        BakedModel model = Baker.Bake(canvas, palette, seed);
        return new BakedFile(new List<BakedModel> { model }, palette.ToArray());
    }
}

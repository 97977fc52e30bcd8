namespace Kiln.Vox;

/// <summary>A VOX file in memory: its models in file order and its palette.</summary>
public sealed class VoxFile
{
    VoxPalette palette = new();

    /// <summary>150 or 200; the writer refuses anything else.</summary>
    public int Version { get; set; } = 150;

    public List<VoxModel> Models { get; } = new();

    /// <summary>
    /// Every placement of a model by the scene graph, in the order the graph is walked from the
    /// root; empty when the file has no graph. A model the graph never reaches has none.
    /// </summary>
    public List<VoxInstance> Instances { get; } = new();

    public VoxPalette Palette
    {
        get => palette;
        set
        {
            palette = value ?? throw new ArgumentNullException(nameof(value));
            HasPalette = true;
        }
    }

    /// <summary>False when the palette is the default one because the file had no RGBA chunk (or none was set).</summary>
    public bool HasPalette { get; internal set; }
}

using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// The run's shared materials and the two textures made by code: the conveyor's ridged rubber
/// and the main gate's slatted shutter.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the materials and the two textures are made on first use and kept in the
/// running engine's assets (they are small and every level uses them); the texture pixels are managed
/// memory and their GPU copies belong to the renderer's texture cache.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> dropped with their engine, never disposed; the texture cache frees the GPU copies when the renderer shuts
/// down and uploads them again for the next window.</para>
/// </remarks>
public static class RunMaterials
{
    static Material Kept(string name, Func<Material> make) => AssetCache.GetOrAddCurrent((nameof(RunMaterials), name), _ => make());

    static readonly Color[] kindColours = [Color.FromHex("B8C4CF"), Color.FromHex("FFC83D"), Color.FromHex("5FE3FF")];

    public static Material RedStick => Kept(nameof(RedStick), () => new Material(Color.FromHex("F0463C")) { Name = "Gate Post Red" });
    public static Material GreenStick => Kept(nameof(GreenStick), () => new Material(Color.FromHex("5CCB2F")) { Name = "Gate Post Green" });
    public static Material RedPlane => Kept(nameof(RedPlane), () => new Material(Color.FromHex("FF5A4F").WithAlpha(0.45f)) { Name = "Gate Panel Red", Unlit = true });
    public static Material GreenPlane => Kept(nameof(GreenPlane), () => new Material(Color.FromHex("6BE05A").WithAlpha(0.45f)) { Name = "Gate Panel Green", Unlit = true });
    public static Material Wood => Kept(nameof(Wood), () => new Material(Color.FromHex("A0673F")) { Name = "Plank" });
    public static Material WoodLight => Kept(nameof(WoodLight), () => new Material(Color.FromHex("B97D4E")) { Name = "Plank Light" });
    public static Material WoodDark => Kept(nameof(WoodDark), () => new Material(Color.FromHex("83522F")) { Name = "Plank Dark" });
    public static Material Nail => Kept(nameof(Nail), () => new Material(Color.FromHex("3B3F45")) { Name = "Nail" });
    public static Material Silhouette => Kept(nameof(Silhouette), () => new Material(Color.FromHex("1E1830").WithAlpha(0.55f)) { Name = "Sword Silhouette", Unlit = true });

    public static Material SmallGate(int kind) => Kept($"small {kind}", () => new Material(kindColours[kind]) { Name = $"Small Gate {kind}" });
    public static Material SmallPanel(int kind) => Kept($"smallPanel {kind}", () => new Material(UiDark(kindColours[kind]).WithAlpha(0.35f)) { Name = $"Small Gate Panel {kind}", Unlit = true });
    public static Material ArmedPanel(int kind) => Kept($"armedPanel {kind}", () => new Material(kindColours[kind].WithAlpha(0.6f)) { Name = $"Small Gate Armed {kind}", Unlit = true });

    static Color UiDark(Color c) => Color.Lerp(c, new Color(0.1f, 0.08f, 0.15f), 0.5f);

    /// <summary>The shutter: red slats with a light top edge and a dark gap, repeating every 16 pixels.</summary>
    public static Material Curtain => Kept(nameof(Curtain), () => new Material(Color.White)
    {
        Name = "Curtain",
        Texture = Stripes("Curtain Slats", 16, y => y switch
        {
            0 or 1 => Color.FromHex("3A1418"),
            2 => Color.FromHex("F07A5A"),
            < 8 => Color.FromHex("D8432F"),
            _ => Color.FromHex("B8352A"),
        }),
        TextureScale = new(1f, 6f),
    });

    /// <summary>The band's rubber: dark with a raised ridge every 16 pixels.</summary>
    public static Material Band => Kept(nameof(Band), () => new Material(Color.White)
    {
        Name = "Conveyor Band",
        Texture = Stripes("Band Rubber", 16, y => y switch
        {
            0 or 1 => Color.FromHex("5A5E66"),
            2 => Color.FromHex("2A2D33"),
            _ => Color.FromHex("34373E"),
        }),
    });

    static Texture2D Stripes(string name, int period, Func<int, Color> row)
    {
        const int width = 8;
        var pixels = new Color[width * period];
        for (int y = 0; y < period; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = row(y);
        return new Texture2D(width, period, pixels) { Name = name, Repeat = true, Smooth = false };
    }
}

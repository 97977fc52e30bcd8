/*
 * Holds the named surface materials that the model builders in this namespace put into voxel
 * cells. Three private helpers turn a hex colour into a metal, gem or rough look with shared
 * shading values, while paints, glowing and tintable materials spell theirs out. Each field is
 * created once, when the type is initialised, and paint passes rely on that: many pick their cells
 * by comparing the stored material with a field by reference. A second material with equal values
 * would therefore not match. No initialiser reads another field, so their order is free.
 */
using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>The shared material library: one bright, slightly saturated look across all art.</summary>
public static class Mats
{
    /// <summary>
    /// Gradient and rim light are fixed high, so metals differ only in colour, sparkle and glint.
    /// The null test keeps a missing glint away from Rgb.Hex and leaves GlintColor null, as for
    /// Iron and Bronze.
    /// </summary>
    static Material Metal(string hex, double sparkle = 0.06, string? glint = null) =>
        new(Rgb.Hex(hex)) { Noise = 0.15, Gradient = 0.8, RimLight = 1.0, Sparkle = sparkle, GlintColor = glint is null ? null : Rgb.Hex(glint) };

    /// <summary>
    /// With no noise and a low gradient, facets show because builders swap the base, light and dark
    /// tones cell by cell.
    /// </summary>
    static Material Gem(string hex, double sparkle = 0.07, string? glint = null) =>
        new(Rgb.Hex(hex)) { Noise = 0.0, Gradient = 0.3, RimLight = 0.4, Sparkle = sparkle, GlintColor = glint is null ? null : Rgb.Hex(glint) };

    static Material Rough(string hex, double noise = 0.4) => new(Rgb.Hex(hex)) { Noise = noise, Gradient = 0.5, RimLight = 0.5 };

    // Stone and earth
    public static readonly Material Stone = Rough("9b9a98", 0.45);
    public static readonly Material StoneDark = Rough("6f6e6d", 0.4);
    /// <summary>
    /// MainGate lays mortar only on cells that hold this instance, painting them with Stone, so the
    /// two must stay separate objects.
    /// </summary>
    public static readonly Material StoneLight = Rough("c2beb6", 0.35);
    public static readonly Material StoneBlue = Rough("7a8294", 0.4);
    public static readonly Material Cobble = Rough("8d8a86", 0.55);
    /// <summary>
    /// Written out because Rough sets neither Sparkle nor GlintColor.
    /// </summary>
    public static readonly Material Coal = new(Rgb.Hex("34343d")) { Noise = 0.3, Gradient = 0.4, RimLight = 0.6, Sparkle = 0.1, GlintColor = Rgb.Hex("7d87a8") };
    public static readonly Material Dirt = Rough("9a6a42", 0.5);
    public static readonly Material DirtDark = Rough("7a5234", 0.45);
    public static readonly Material Sand = Rough("d8b27a", 0.4);
    public static readonly Material Grass = new(Rgb.Hex("6cc24a")) { Noise = 0.45, Gradient = 0.2, RimLight = 0.4 };
    public static readonly Material GrassDark = new(Rgb.Hex("4fa33a")) { Noise = 0.4, Gradient = 0.2, RimLight = 0.4 };
    /// <summary>
    /// Stands for iron in the ground's ore pockets: a roll from 0.45 up to 0.8 picks it, so about
    /// 35 pockets in 100.
    /// </summary>
    public static readonly Material Rust = Rough("c47a45", 0.4);
    public static readonly Material Leaf = new(Rgb.Hex("58b848")) { Noise = 0.5, Gradient = 0.8, RimLight = 0.5 };

    // Wood
    public static readonly Material Wood = Rough("b07a45", 0.35);
    public static readonly Material WoodLight = Rough("d4a066", 0.3);
    /// <summary>
    /// Serves as the grain on Wood handles and the shaded bands on Leather grips. A handle made of
    /// WoodDark takes Leather as its grain instead.
    /// </summary>
    public static readonly Material WoodDark = Rough("7d5130", 0.3);
    public static readonly Material WoodRed = Rough("9c4a35", 0.3);
    public static readonly Material Leather = Rough("6b3f2a", 0.25);
    public static readonly Material Cloth = Rough("c83a3a", 0.2);
    public static readonly Material ClothBlue = Rough("3a62c8", 0.2);

    // Metals
    public static readonly Material Iron = Metal("9aa1aa", 0.03);
    public static readonly Material IronDark = Metal("6d747e", 0.02);
    public static readonly Material Steel = Metal("8ea3b8", 0.06, "e8f2ff");
    public static readonly Material Silver = Metal("d3dce8", 0.14, "ffffff");
    public static readonly Material Copper = Metal("d8783c", 0.07, "ffd2a8");
    public static readonly Material Gold = Metal("f6c234", 0.1, "fff6c0");
    public static readonly Material GoldDark = Metal("cf8f1c", 0.04, "ffe9a0");
    public static readonly Material Bronze = Metal("b9823e", 0.05);
    /// <summary>
    /// Plays both roles on pickaxe heads: the light upper edge on Steel at level 5, the dark
    /// underside on Silver at level 6.
    /// </summary>
    public static readonly Material Chrome = Metal("c8d0d8", 0.05);

    // Gems (a base, a lighter and a darker facet tone each)
    public static readonly Material Ruby = Gem("e01e3c", 0.05, "ffd0d8");
    /// <summary>
    /// Pickaxe heads use the light tone where a cell's centre lies more than 0.6 above the arc.
    /// Near the middle the arc is at about 22.2, so layer 23, centred at 23.5, turns light and
    /// layer 22 does not.
    /// </summary>
    public static readonly Material RubyLight = Gem("ff5c74", 0.05, "ffe6ea");
    public static readonly Material RubyDark = Gem("960f28", 0.02, "ff8090");
    public static readonly Material Emerald = Gem("1fc062", 0.05, "d8ffe6");
    public static readonly Material EmeraldLight = Gem("6ee898", 0.05, "f0fff4");
    public static readonly Material EmeraldDark = Gem("0e8a45", 0.02, "90f0b8");
    public static readonly Material Sapphire = Gem("2f6bff", 0.05, "d8e4ff");
    public static readonly Material SapphireLight = Gem("7ea6ff", 0.05, "f0f4ff");
    public static readonly Material SapphireDark = Gem("1c3fb8", 0.02, "a8c0ff");
    public static readonly Material Diamond = Gem("62d0f5", 0.06);
    public static readonly Material DiamondLight = Gem("b8f0ff", 0.06);
    /// <summary>
    /// OreDiamond numbers its octants 4 for upper, 2 for east and 1 for north; sums 0 and 3 get
    /// this tone, 4 and 7 the light one.
    /// </summary>
    public static readonly Material DiamondDark = Gem("2a94d6", 0.05);
    public static readonly Material Crystal = Gem("c77dff", 0.08, "fbefff");
    public static readonly Material CrystalLight = Gem("e6b8ff", 0.1, "ffffff");
    public static readonly Material CrystalDark = Gem("8f46d8", 0.04, "e6c8ff");

    // Paint and plastic
    public static readonly Material White = new(Rgb.Hex("f2efe8")) { Noise = 0.1, Gradient = 0.4, RimLight = 0.4 };
    public static readonly Material Black = new(Rgb.Hex("26262c")) { Noise = 0.05, Gradient = 0.1, RimLight = 0.3 };
    public static readonly Material Skin = new(Rgb.Hex("ffc99a")) { Noise = 0.05, Gradient = 0.3, RimLight = 0.3 };
    /// <summary>
    /// All shading terms are zero, yet Flat is left unset, unlike the light sources below.
    /// </summary>
    public static readonly Material Blush = new(Rgb.Hex("ff9a8a")) { Noise = 0, Gradient = 0, RimLight = 0 };
    public static readonly Material Yellow = new(Rgb.Hex("ffcf2e")) { Noise = 0.1, Gradient = 0.5, RimLight = 0.7 };
    public static readonly Material Orange = new(Rgb.Hex("ff8a2a")) { Noise = 0.1, Gradient = 0.5, RimLight = 0.6 };
    public static readonly Material Red = new(Rgb.Hex("e8453c")) { Noise = 0.12, Gradient = 0.5, RimLight = 0.6 };
    public static readonly Material Blue = new(Rgb.Hex("3f7fe0")) { Noise = 0.12, Gradient = 0.5, RimLight = 0.6 };
    /// <summary>
    /// Also the shade for ClothBlue grips, so changing it alters pickaxe levels 10 and 11 as well
    /// as the miner's legs.
    /// </summary>
    public static readonly Material BlueDark = new(Rgb.Hex("2c559c")) { Noise = 0.1, Gradient = 0.4, RimLight = 0.5 };
    public static readonly Material Green = new(Rgb.Hex("3fb860")) { Noise = 0.12, Gradient = 0.5, RimLight = 0.6 };
    public static readonly Material GreenDark = new(Rgb.Hex("2b8a4a")) { Noise = 0.1, Gradient = 0.4, RimLight = 0.5 };
    public static readonly Material Teal = new(Rgb.Hex("2fb8b0")) { Noise = 0.12, Gradient = 0.5, RimLight = 0.6 };
    public static readonly Material Purple = new(Rgb.Hex("9a5ad8")) { Noise = 0.12, Gradient = 0.5, RimLight = 0.6 };
    public static readonly Material Pink = new(Rgb.Hex("ff8fc0")) { Noise = 0.12, Gradient = 0.5, RimLight = 0.6 };
    public static readonly Material Cream = new(Rgb.Hex("f6e3bf")) { Noise = 0.12, Gradient = 0.4, RimLight = 0.5 };
    public static readonly Material Rubber = new(Rgb.Hex("3b3d44")) { Noise = 0.12, Gradient = 0.2, RimLight = 0.3 };
    public static readonly Material RubberLight = new(Rgb.Hex("5a5e68")) { Noise = 0.12, Gradient = 0.2, RimLight = 0.3 };

    // Light sources stay unshaded so they read as glowing.
    public static readonly Material Ember = new(Rgb.Hex("ff7a1f")) { Flat = true };
    /// <summary>
    /// On the forge pad it replaces Ember where (x * 7 + y * 3) % 5 is 0, such as cell (3, 3) with
    /// 30. That pass runs before the hot bar is placed, so the bar is not speckled.
    /// </summary>
    public static readonly Material EmberHot = new(Rgb.Hex("ffd23a")) { Flat = true };
    public static readonly Material Lamp = new(Rgb.Hex("fff4b0")) { Flat = true };
    public static readonly Material Glow = new(Rgb.Hex("bff8ff")) { Flat = true };

    // Neutral parts that the game tints with its materials (gate posts and panels).
    public static readonly Material Tintable = new(Rgb.Hex("f4f4f4")) { Noise = 0.08, Gradient = 0.4, RimLight = 0.4 };
    /// <summary>
    /// Equal red, green and blue keep it neutral under a tint; the gate's beam and post feet use it
    /// to stay darker than the posts.
    /// </summary>
    public static readonly Material TintableShade = new(Rgb.Hex("d6d6d6")) { Noise = 0.08, Gradient = 0.3, RimLight = 0.3 };
}

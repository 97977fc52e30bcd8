using System.Globalization;

namespace Forgerun.Tools.Modelling;

/// <summary>An opaque 8-bit colour; the art is authored in bytes so palettes round-trip exactly.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(string hex)
    {
        string s = hex.TrimStart('#');
        if (s.Length != 6) throw new FormatException($"colour '{hex}' is not RRGGBB");
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgb(P(0), P(2), P(4));
    }

    /// <summary>Shade step: negative darkens (and deepens the colour a little), positive lifts towards white.</summary>
    public Rgb Shade(int level)
    {
        if (level == 0) return this;
        if (level < 0)
        {
            double k = 1.0 + 0.085 * level;
            return new Rgb(Scale(R, k), Scale(G, k), Scale(B, k));
        }
        double t = 0.11 * level;
        return new Rgb(Towards(R, 255, t), Towards(G, 255, t), Towards(B, 255, t));
    }

    public Rgb Mix(Rgb other, double t) => new(Towards(R, other.R, t), Towards(G, other.G, t), Towards(B, other.B, t));

    static byte Scale(byte c, double k) => (byte)Math.Clamp((int)Math.Round(c * k, MidpointRounding.AwayFromZero), 0, 255);

    static byte Towards(byte c, byte target, double t) =>
        (byte)Math.Clamp((int)Math.Round(c + (target - c) * t, MidpointRounding.AwayFromZero), 0, 255);

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";
}

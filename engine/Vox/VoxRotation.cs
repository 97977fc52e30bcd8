using System.Numerics;

namespace Kiln.Vox;

/// <summary>
/// The VOX format's rotation byte: a 3×3 matrix whose rows each hold one ±1. Bits 0-1 give the
/// column of row 0's entry, bits 2-3 that of row 1 (row 2 takes the remaining column), and bits
/// 4, 5, 6 make rows 0, 1, 2 negative.
/// </summary>
public static class VoxRotation
{
    public const byte Identity = 4;

    /// <summary>True when the two column fields name two different columns 0..2 (bit 7 is ignored).</summary>
    public static bool IsValid(byte rotation)
    {
        int c0 = rotation & 3, c1 = (rotation >> 2) & 3;
        return c0 < 3 && c1 < 3 && c0 != c1;
    }

    /// <summary>Rotates <paramref name="v"/>: component i of the result is sign(i) × v[column(i)].</summary>
    public static Vector3 Apply(byte rotation, Vector3 v)
    {
        var r = new Rows(rotation);
        return new Vector3(r.Sign(0) * v[r.Column(0)], r.Sign(1) * v[r.Column(1)], r.Sign(2) * v[r.Column(2)]);
    }

    /// <summary>The rotation that applies <paramref name="inner"/> first, then <paramref name="outer"/>.</summary>
    public static byte Combine(byte outer, byte inner)
    {
        var a = new Rows(outer);
        var b = new Rows(inner);
        // Row i of outer × inner picks inner's row column(i): its column, signs multiplied.
        int c0 = b.Column(a.Column(0)), c1 = b.Column(a.Column(1));
        int result = c0 | (c1 << 2);
        for (int i = 0; i < 3; i++)
            if (a.Sign(i) * b.Sign(a.Column(i)) < 0) result |= 0x10 << i;
        return (byte)result;
    }

    /// <summary>The same rotation as a System.Numerics matrix (row-vector convention: v' = v × M).</summary>
    public static Matrix4x4 ToMatrix(byte rotation)
    {
        var r = new Rows(rotation);
        var m = Matrix4x4.Identity;
        m.M11 = m.M22 = m.M33 = 0;
        for (int i = 0; i < 3; i++) m[r.Column(i), i] = r.Sign(i);
        return m;
    }

    readonly struct Rows
    {
        readonly int c0, c1, signBits;

        public Rows(byte rotation)
        {
            if (!IsValid(rotation)) throw new ArgumentException($"rotation byte {rotation} does not describe a rotation", nameof(rotation));
            c0 = rotation & 3;
            c1 = (rotation >> 2) & 3;
            signBits = (rotation >> 4) & 7;
        }

        public int Column(int row) => row == 0 ? c0 : row == 1 ? c1 : 3 - c0 - c1;
        public int Sign(int row) => (signBits & (1 << row)) != 0 ? -1 : 1;
    }
}

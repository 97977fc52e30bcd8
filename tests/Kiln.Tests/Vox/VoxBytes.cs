using System.Buffers.Binary;
using System.Text;

namespace Kiln.Tests.Vox;

/// <summary>
/// Builds VOX bytes by hand, including wrong ones: chunks get their sizes computed unless a test
/// states them. A whole file is <see cref="File"/> with the MAIN children written by a callback.
/// </summary>
sealed class VoxBytes
{
    readonly List<byte> bytes = new();

    public int Length => bytes.Count;
    public byte[] ToArray() => bytes.ToArray();

    /// <summary>"VOX " + version + a MAIN chunk whose children are written by <paramref name="children"/>.</summary>
    public static byte[] File(Action<VoxBytes> children, int version = 150) =>
        new VoxBytes().Ascii("VOX ").Int(version).Chunk("MAIN", _ => { }, children).ToArray();

    public VoxBytes Raw(params byte[] b) { bytes.AddRange(b); return this; }
    public VoxBytes Ascii(string s) => Raw(Encoding.ASCII.GetBytes(s));

    public VoxBytes Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return Raw(b);
    }

    public VoxBytes Str(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        return Int(b.Length).Raw(b);
    }

    /// <summary>A dictionary from alternating keys and values.</summary>
    public VoxBytes Dict(params string[] keyValues)
    {
        Int(keyValues.Length / 2);
        foreach (var s in keyValues) Str(s);
        return this;
    }

    public VoxBytes Chunk(string id, Action<VoxBytes> content, Action<VoxBytes>? children = null)
    {
        var c = new VoxBytes();
        content(c);
        var k = new VoxBytes();
        children?.Invoke(k);
        return Ascii(id).Int(c.Length).Int(k.Length).Raw(c.ToArray()).Raw(k.ToArray());
    }

    /// <summary>A chunk whose header states the given sizes, whatever the body holds.</summary>
    public VoxBytes ChunkWithSizes(string id, int contentSize, int childrenSize, Action<VoxBytes> body)
    {
        Ascii(id).Int(contentSize).Int(childrenSize);
        body(this);
        return this;
    }

    public VoxBytes Size(int x, int y, int z) => Chunk("SIZE", c => c.Int(x).Int(y).Int(z));

    public VoxBytes Xyzi(params (int X, int Y, int Z, int I)[] voxels) => Chunk("XYZI", c =>
    {
        c.Int(voxels.Length);
        foreach (var v in voxels) c.Raw((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.I);
    });

    public VoxBytes Model(int x, int y, int z, params (int X, int Y, int Z, int I)[] voxels) => Size(x, y, z).Xyzi(voxels);

    /// <summary>A transform node with one frame; <paramref name="frame"/> holds that frame's keys and values.</summary>
    public VoxBytes Transform(int id, int child, params string[] frame) =>
        Chunk("nTRN", c => c.Int(id).Dict().Int(child).Int(-1).Int(0).Int(1).Dict(frame));

    public VoxBytes Group(int id, params int[] children) => Chunk("nGRP", c =>
    {
        c.Int(id).Dict().Int(children.Length);
        foreach (int ch in children) c.Int(ch);
    });

    public VoxBytes Shape(int id, params int[] models) => Chunk("nSHP", c =>
    {
        c.Int(id).Dict().Int(models.Length);
        foreach (int m in models) c.Int(m).Dict();
    });

    /// <summary>An RGBA chunk whose entry k is <paramref name="entry"/>(k).</summary>
    public VoxBytes Rgba(Func<int, (byte R, byte G, byte B, byte A)> entry) => Chunk("RGBA", c =>
    {
        for (int k = 0; k < 256; k++)
        {
            var (r, g, b, a) = entry(k);
            c.Raw(r, g, b, a);
        }
    });
}

/*
 * Assembles RIFF/WAVE byte arrays for the audio tests through chained calls. Chunk methods append
 * finished bytes to a list, Header and RiffSize only change header fields, and ToArray writes the
 * header and then the chunks in the order they were added. Nothing is validated, so a test can
 * leave out, reorder or falsify parts on purpose.
 */
using System.Text;

namespace Kiln.Tests.Audio;

/// <summary>Builds WAV files in memory, chunk by chunk, so tests can make good and broken ones alike.</summary>
sealed class WavBytes
{
    readonly List<byte[]> chunks = new();
    string riff = "RIFF", form = "WAVE";
    /// <summary>
    /// Null lets ToArray work out the real size; a value set through RiffSize is written as it is,
    /// even 0.
    /// </summary>
    uint? riffSize;

    public static WavBytes Pcm(int channels, int rate, int bits, int frames, bool dataFirst = false)
    {
        var w = new WavBytes();
        // 11025 frames of 16-bit stereo take 11025 * 2 * 16 / 8 = 44100 bytes.
        var data = Data(frames * channels * bits / 8);
        if (dataFirst) w.Chunk("data", data).Fmt(1, channels, rate, bits);
        else w.Fmt(1, channels, rate, bits).Chunk("data", data);
        return w;
    }

    /// <summary>A mono 16-bit clip of <paramref name="seconds"/> at 1000 Hz, small enough for timing tests.</summary>
    public static byte[] Seconds(float seconds) => Pcm(1, 1000, 16, (int)MathF.Round(seconds * 1000)).ToArray();

    public WavBytes Fmt(ushort format, int channels, int rate, int bits)
    {
        var b = new MemoryStream();
        var w = new BinaryWriter(b);
        // The order is fixed by the format chunk's layout: code, channels, rate, bytes per second,
        // bytes per frame, bits per sample. 16-bit stereo at 44100 Hz gives 176400 bytes per
        // second and 4 per frame.
        w.Write(format); w.Write((ushort)channels); w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8)); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        return Chunk("fmt ", b.ToArray());
    }

    /// <summary>A 40-byte extensible format chunk whose sub-format GUID starts with <paramref name="subFormat"/>.</summary>
    public WavBytes FmtExtensible(ushort subFormat, int channels, int rate, int bits)
    {
        var b = new MemoryStream();
        var w = new BinaryWriter(b);
        w.Write((ushort)0xFFFE); w.Write((ushort)channels); w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8)); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        // The 22 is the size of what follows it: 2 bytes of valid bits, 4 of speaker mask and a
        // 16-byte GUID.
        w.Write((ushort)22); w.Write((ushort)bits); w.Write(channels == 2 ? 3u : 4u);
        w.Write(subFormat); w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        return Chunk("fmt ", b.ToArray());
    }

    /// <summary>Appends a chunk; <paramref name="claimedSize"/> overrides the size field (to fake truncation).</summary>
    public WavBytes Chunk(string id, byte[] body, uint? claimedSize = null, bool pad = true)
    {
        var b = new MemoryStream();
        b.Write(Encoding.ASCII.GetBytes(id));
        b.Write(BitConverter.GetBytes(claimedSize ?? (uint)body.Length));
        b.Write(body);
        // RIFF chunks start at even offsets, so an odd body gets a filler byte that the size field
        // does not count.
        if (pad && body.Length % 2 == 1) b.WriteByte(0);
        chunks.Add(b.ToArray());
        return this;
    }

    public WavBytes Raw(byte[] bytes) { chunks.Add(bytes); return this; }
    public WavBytes Header(string riffId, string formType) { riff = riffId; form = formType; return this; }
    public WavBytes RiffSize(uint size) { riffSize = size; return this; }

    public byte[] ToArray()
    {
        var b = new MemoryStream();
        // The RIFF size counts the 4-byte form type and the chunks, but not the 8 bytes of id and
        // size before them.
        int body = 4 + chunks.Sum(c => c.Length);
        b.Write(Encoding.ASCII.GetBytes(riff));
        b.Write(BitConverter.GetBytes(riffSize ?? (uint)body));
        b.Write(Encoding.ASCII.GetBytes(form));
        foreach (var c in chunks) b.Write(c);
        return b.ToArray();
    }

    static byte[] Data(int bytes)
    {
        var d = new byte[bytes];
        for (int i = 0; i < d.Length; i++) d[i] = (byte)(i * 37);
        return d;
    }
}

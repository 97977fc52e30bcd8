/*
 * Encodes raw pixel buffers into complete PNG files held in memory. Both public writers check the
 * buffer length, let Start emit the signature and IHDR, put a zero filter byte before each row,
 * wrap the rows in a zlib stream and close with IEND. Write compresses through ZLibStream, while
 * WriteRgbaStored builds the zlib stream by hand. Chunk frames and checksums every piece, using a
 * CRC table built once at type initialisation.
 */
using System.IO.Compression;

namespace Forgerun.Tools.Preview;

/// <summary>Writes 8-bit RGB images as PNG (one IDAT chunk, no row filters).</summary>
public static class PngWriter
{
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>A PNG stream with its signature and an 8-bit header of the given colour type (2 RGB, 6 RGBA).</summary>
    static MemoryStream Start(int width, int height, byte colourType)
    {
        var outStream = new MemoryStream();
        outStream.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteBig(header, 0, (uint)width);
        WriteBig(header, 4, (uint)height);
        header[8] = 8;  // bit depth
        header[9] = colourType;
        Chunk(outStream, "IHDR", header);
        return outStream;
    }

    public static byte[] Write(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("pixel buffer does not match the size", nameof(rgb));
        using var outStream = Start(width, height, colourType: 2);

        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since closing it writes the last
        // block and the Adler-32 trailer.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        Chunk(outStream, "IDAT", raw.ToArray());
        Chunk(outStream, "IEND", Array.Empty<byte>());
        return outStream.ToArray();
    }

    /// <summary>
    /// An 8-bit RGBA image as PNG whose image data is stored, not compressed: the bytes depend on
    /// nothing but the pixels, so a committed image compares equal after every generation.
    /// </summary>
    public static byte[] WriteRgbaStored(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var outStream = Start(width, height, colourType: 6);

        // Rows are one byte longer than their pixels, and that leading byte stays 0 for "no
        // filter". At width 2 a scan row is 9 bytes, so row 1's pixels start at 10.
        var scan = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++) Array.Copy(rgba, y * width * 4, scan, y * (width * 4 + 1) + 1, width * 4);
        using var z = new MemoryStream();
        z.WriteByte(0x78); z.WriteByte(0x01);
        // A stored block's length is 16 bits, hence the 65535 step: 70000 bytes become blocks of
        // 65535 and 4465. The at == 0 test still emits one final block when scan is empty.
        for (int at = 0; at < scan.Length || at == 0; at += 65535)
        {
            int n = Math.Min(65535, scan.Length - at);
            z.WriteByte((byte)(at + n >= scan.Length ? 1 : 0));
            // Length goes low byte first, then its complement: 4465 (0x1171) gives 71 11 8E EE.
            z.WriteByte((byte)n); z.WriteByte((byte)(n >> 8));
            z.WriteByte((byte)~n); z.WriteByte((byte)(~n >> 8));
            z.Write(scan, at, n);
            if (n == 0) break;
        }
        uint a = 1, b = 0;
        // Adler-32 covers the uncompressed rows, filter bytes included.
        foreach (byte v in scan) { a = (a + v) % 65521; b = (b + a) % 65521; }
        var adler = new byte[4];
        WriteBig(adler, 0, (b << 16) | a);
        z.Write(adler);
        Chunk(outStream, "IDAT", z.ToArray());
        Chunk(outStream, "IEND", Array.Empty<byte>());
        return outStream.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBig(len, 0, (uint)data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length; carrying crc through both calls equals
        // one pass over the joined bytes.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        var crcBytes = new byte[4];
        WriteBig(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    static uint Update(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static void WriteBig(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Bits are processed lowest first with the reflected polynomial, so entry 128 comes
            // out as 0xEDB88320 itself.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

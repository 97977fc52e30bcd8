using System.Buffers.Binary;

namespace Kiln.Audio;

/// <summary>
/// Reads RIFF/WAVE files with 8- or 16-bit PCM samples, mono or stereo, at any rate. Chunks may come
/// in any order; unknown chunks are skipped (with their pad byte); a trailing partial frame is
/// dropped. Anything else gets an <see cref="AudioFormatException"/> that says what is wrong.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> a pure function of its input; any thread.</para>
/// </remarks>
internal static class WavReader
{
    internal readonly record struct Result(int Frequency, int Channels, int BitsPerSample, byte[] Pcm);

    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static Result Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12) throw Bad(name, $"{file.Length} bytes are too few for a RIFF header");
        if (file[..4].SequenceEqual("RIFX"u8)) throw Bad(name, "big-endian RIFX files are not supported");
        if (!file[..4].SequenceEqual("RIFF"u8)) throw Bad(name, "it does not start with 'RIFF'");
        if (!file[8..12].SequenceEqual("WAVE"u8)) throw Bad(name, $"the RIFF form type is '{FourCc(file[8..12])}', not 'WAVE'");

        // The RIFF size field is ignored on purpose: streaming writers leave it 0 or too large,
        // and the chunk walk below bounds every read by the bytes really present.
        int fmtAt = -1, fmtSize = 0, dataAt = -1, dataSize = 0;
        int offset = 12;
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            int body = offset + 8;
            long remaining = file.Length - body;
            if (size > remaining)
            {
                if (fmtAt < 0 || dataAt < 0)
                    throw Bad(name, $"the '{FourCc(id)}' chunk claims {size} bytes but only {remaining} remain (the file is truncated)");
                break; // junk after the audio (a tag block, a cut-off tail): the sound itself is whole
            }
            if (id.SequenceEqual("fmt "u8) && fmtAt < 0) { fmtAt = body; fmtSize = (int)size; }
            else if (id.SequenceEqual("data"u8) && dataAt < 0) { dataAt = body; dataSize = (int)size; }
            // Chunks are word aligned: an odd size is followed by a pad byte (possibly missing at the end).
            long next = body + (long)size + (size & 1);
            if (next >= file.Length) break;
            offset = (int)next;
        }
        if (fmtAt < 0) throw Bad(name, "it has no 'fmt ' chunk");
        if (dataAt < 0) throw Bad(name, "it has no 'data' chunk");
        if (fmtSize < 16) throw Bad(name, $"the 'fmt ' chunk has {fmtSize} bytes, at least 16 are needed");

        var fmt = file.Slice(fmtAt, fmtSize);
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (format == FormatExtensible)
        {
            if (fmtSize < 40) throw Bad(name, $"the extensible 'fmt ' chunk has {fmtSize} bytes, 40 are needed");
            // The sub-format GUID starts with the plain format code.
            format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        if (format == FormatFloat) throw Bad(name, "floating-point samples are not supported (use 8- or 16-bit PCM)");
        if (format != FormatPcm) throw Bad(name, $"format code {format} is compressed or unknown (use 8- or 16-bit PCM)");
        if (bits != 8 && bits != 16) throw Bad(name, $"{bits}-bit samples are not supported (use 8 or 16 bits)");
        if (channels != 1 && channels != 2) throw Bad(name, $"{channels} channels are not supported (mono or stereo only)");
        if (rate == 0 || rate > 768_000) throw Bad(name, $"the sample rate {rate} Hz is not usable");

        // Block align and byte rate are derived, not trusted: some writers get them wrong.
        int frameBytes = channels * bits / 8;
        int whole = dataSize / frameBytes * frameBytes;
        return new Result((int)rate, channels, bits, file.Slice(dataAt, whole).ToArray());
    }

    static AudioFormatException Bad(string name, string problem) => new($"WAV file '{name}' cannot be read: {problem}.");

    static string FourCc(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(chars);
    }
}

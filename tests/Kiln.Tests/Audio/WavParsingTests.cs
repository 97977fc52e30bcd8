/*
 * Feeds WAV bytes built in memory to AudioClip.FromWav and checks both outcomes: a clip with the
 * right format and samples, or an AudioFormatException whose message names the file and the fault.
 * Good files vary in format, chunk order and stray chunks; bad ones come from a table of single
 * faults and from cutting a good file at each length. No engine is started, as parsing works on
 * the bytes alone.
 */
using Kiln.Audio;
using Xunit;

namespace Kiln.Tests.Audio;

public class WavParsingTests
{
    [Theory]
    [InlineData(1, 8000, 8, 4000)]
    [InlineData(2, 8000, 8, 8000)]
    [InlineData(1, 22050, 16, 11025)]
    [InlineData(2, 44100, 16, 44100)]
    [InlineData(1, 48000, 16, 1)]
    [InlineData(2, 11025, 16, 0)]
    public void Pcm_formats_give_rate_channels_samples_and_length(int channels, int rate, int bits, int frames)
    {
        // Three layouts of the same audio must give the same clip: the usual order, the samples
        // ahead of the format, and the extensible format chunk.
        foreach (var wav in new[]
        {
            WavBytes.Pcm(channels, rate, bits, frames),
            WavBytes.Pcm(channels, rate, bits, frames, dataFirst: true),
            new WavBytes().FmtExtensible(1, channels, rate, bits).Chunk("data", new byte[frames * channels * bits / 8]),
        })
        {
            var clip = AudioClip.FromWav(wav.ToArray(), "tone");
            Assert.Equal((rate, channels, bits, frames), (clip.Frequency, clip.Channels, clip.BitsPerSample, clip.Samples));
            // The cast keeps the division from being done in whole numbers, where 1 frame at 48000
            // Hz would come out as 0.
            Assert.Equal((double)frames / rate, clip.Length, 6);
            // For instance 44100 frames × 2 channels × 16 bits / 8 = 176400 bytes; with 0 frames
            // the clip is valid and empty.
            Assert.Equal(frames * channels * bits / 8, clip.Pcm.Length);
        }
    }

    [Fact]
    public void Odd_and_unknown_chunks_are_skipped_and_a_partial_frame_is_dropped()
    {
        byte[] samples = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]; // 16-bit stereo: 2 whole frames and 3 stray bytes
        // Chunks to skip stand before, between and after the needed ones. If the pad byte after
        // the 5-byte LIST were not skipped, the next chunk id would be read one byte off.
        var wav = new WavBytes()
            .Chunk("LIST", [9, 9, 9, 9, 9])          // odd size, followed by its pad byte
            .Fmt(1, 2, 32000, 16)
            .Chunk("fact", [0, 0, 0, 0])
            .Chunk("data", samples, pad: false)      // odd data chunk, its pad byte missing at the end
            .Raw("ID3\u0003"u8.ToArray())            // a cut-off tag after the audio
            .RiffSize(0)                             // a streaming writer's unfilled size
            .ToArray();

        var clip = AudioClip.FromWav(wav, "odd");

        // A frame is 2 channels × 2 bytes, so 11 / 4 gives 2 and the first 8 bytes are kept.
        Assert.Equal(2, clip.Samples);
        Assert.Equal(samples[..8], clip.Pcm);
    }

    /// <summary>
    /// Each row holds a label for the failure text, the file's bytes and a fragment its message
    /// must contain. A claimedSize puts a size in the chunk header that differs from the bytes that
    /// follow. Which fault is reported matters too: the file cut inside 'LIST' also lacks a 'data'
    /// chunk, yet the truncation is what must be named.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "a header cut short", "RIFF\0\0\0\0"u8.ToArray(), "8 bytes are too few for a RIFF header" },
        { "another container", new WavBytes().Header("JUNK", "WAVE").ToArray(), "does not start with 'RIFF'" },
        { "big-endian", new WavBytes().Header("RIFX", "WAVE").ToArray(), "big-endian RIFX" },
        { "another RIFF form", new WavBytes().Header("RIFF", "AVI ").ToArray(), "the RIFF form type is 'AVI ', not 'WAVE'" },
        { "no format", new WavBytes().Chunk("data", new byte[4]).ToArray(), "no 'fmt ' chunk" },
        { "no samples", new WavBytes().Fmt(1, 1, 8000, 16).ToArray(), "no 'data' chunk" },
        { "truncated samples", new WavBytes().Fmt(1, 1, 8000, 16).Chunk("data", new byte[10], claimedSize: 1000).ToArray(),
            "the 'data' chunk claims 1000 bytes but only 10 remain (the file is truncated)" },
        { "truncated chunk before the samples", new WavBytes().Fmt(1, 1, 8000, 16).Chunk("LIST", new byte[2], claimedSize: 64).ToArray(),
            "the 'LIST' chunk claims 64 bytes but only 2 remain" },
        { "short format", new WavBytes().Chunk("fmt ", new byte[12]).Chunk("data", new byte[4]).ToArray(), "has 12 bytes, at least 16" },
        { "short extensible format", new WavBytes().Fmt(0xFFFE, 1, 8000, 16).Chunk("data", new byte[4]).ToArray(), "40 are needed" },
        { "float samples", new WavBytes().Fmt(3, 1, 8000, 32).Chunk("data", new byte[8]).ToArray(), "floating-point samples" },
        { "extensible float", new WavBytes().FmtExtensible(3, 2, 8000, 32).Chunk("data", new byte[8]).ToArray(), "floating-point samples" },
        { "compressed", new WavBytes().Fmt(2, 1, 8000, 4).Chunk("data", new byte[8]).ToArray(), "format code 2 is compressed or unknown" },
        { "24-bit", new WavBytes().Fmt(1, 1, 8000, 24).Chunk("data", new byte[6]).ToArray(), "24-bit samples are not supported" },
        { "surround", new WavBytes().Fmt(1, 6, 8000, 16).Chunk("data", new byte[12]).ToArray(), "6 channels are not supported" },
        { "no rate", new WavBytes().Fmt(1, 1, 0, 16).Chunk("data", new byte[4]).ToArray(), "the sample rate 0 Hz" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_get_a_message_that_names_the_file_and_the_fault(string what, byte[] bytes, string fault)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromWav(bytes, "bad"));
        Assert.StartsWith("WAV file 'bad' cannot be read: ", e.Message);
        // Assert.True rather than Assert.Contains, so that a failure shows the row's label beside
        // the message.
        Assert.True(e.Message.Contains(fault, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Every_cut_of_a_good_file_is_read_or_refused_cleanly()
    {
        // The data chunk comes last, so even a cut of one byte leaves it claiming 40 bytes with 39
        // remaining.
        var wav = new WavBytes().Fmt(1, 2, 8000, 16).Chunk("LIST", [1, 2, 3]).Chunk("data", new byte[40]).ToArray();
        int refused = 0;
        for (int n = 0; n < wav.Length; n++)
        {
            // Starts from the empty span. Another exception type, such as an index error from
            // reading past the end, is not caught here and fails the test.
            try { AudioClip.FromWav(wav.AsSpan(0, n), "cut"); }
            catch (AudioFormatException e)
            {
                refused++;
                Assert.StartsWith("WAV file 'cut' cannot be read: ", e.Message);
            }
        }
        // Every cut short of the end loses a chunk's claimed bytes; the whole file reads.
        Assert.True(refused == wav.Length, $"only {refused} of {wav.Length} cuts were refused");
        Assert.NotNull(AudioClip.FromWav(wav, "whole"));
    }
}

/*
 * Checks that the VOX reader answers damaged input with a format error that says what is wrong and
 * where, and never with another exception. A table of hand-built files pairs each fault with a
 * message fragment and a byte offset, and one theory runs it through both the throwing and the
 * non-throwing entry point. Chains of nested groups probe the two sides of the graph depth limit.
 * A valid file with many chunk kinds is then cut at each length and has its bytes overwritten, to
 * reach faults the table does not list.
 */
using System.Numerics;
using Kiln.Vox;
using Xunit;

namespace Kiln.Tests.Vox;

public class VoxMalformedTests
{
    /// <summary>
    /// Uses the default version 150. The magic, the version and MAIN's 12-byte header take 20
    /// bytes, so the first child chunk starts at offset 20. After a SIZE chunk (12 bytes of header,
    /// 12 of content) the next one starts at 44, which is where many offsets in the table come
    /// from.
    /// </summary>
    static byte[] File(Action<VoxBytes> children) => VoxBytes.File(children);

    /// <summary>
    /// Builds a single chain: transform 0, groups 1 to levels - 1, then a shape whose id is levels.
    /// The shape therefore lies that many links below the root; with levels = 1 there is no group
    /// and the transform points straight at the shape.
    /// </summary>
    static byte[] Deep(int levels) => File(m =>
    {
        // The model and the transform end at offset 104 and each group takes 28 bytes. With 1024
        // groups the shape starts at 104 + 28 × 1024 = 28776, the offset the table expects for the
        // graph that is one level too deep. A change to the bytes written here moves that number.
        m.Model(1, 1, 1, (0, 0, 0, 1)).Transform(0, 1);
        for (int g = 1; g < levels; g++) m.Group(g, g + 1);
        m.Shape(levels, 0);
    });

    /// <summary>Name, bytes, a fragment the message must hold, and the offset the error must report.</summary>
    public static TheoryData<string, byte[], string, long> Cases => new()
    {
        { "shorter than the header", "VOX "u8.ToArray(), "the file is 4 bytes long but the header alone needs 8", 0 },
        { "wrong magic", new VoxBytes().Ascii("VOXX").Int(150).ToArray(), "does not start with 'VOX ' (found 'VOXX'", 0 },
        { "unsupported version", VoxBytes.File(_ => { }, version: 151), "version 151 at offset 4 is not supported", 4 },
        { "no MAIN", new VoxBytes().Ascii("VOX ").Int(150).Size(1, 1, 1).ToArray(), "expected chunk 'MAIN' at offset 8 but found 'SIZE'", 8 },
        { "MAIN header cut", new VoxBytes().Ascii("VOX ").Int(150).Ascii("MAIN").Int(0).ToArray(), "chunk header at offset 8 needs 12 bytes but only 8 remain", 8 },
        { "MAIN claims too much", new VoxBytes().Ascii("VOX ").Int(150).ChunkWithSizes("MAIN", 0, 1000, b => b.Size(1, 1, 1)).ToArray(),
            "chunk 'MAIN' at offset 8 claims 1000 bytes but only 24 remain", 8 },
        { "chunk claims more than its parent holds", File(m => m.Size(2, 2, 2).ChunkWithSizes("XYZI", 99999, 0, b => b.Int(1).Raw(0, 0, 0, 1))),
            "VOX: chunk 'XYZI' at offset 44 claims 99999 bytes but only 8 remain", 44 },
        { "sizes overflow 32 bits together", File(m => m.ChunkWithSizes("LAYR", int.MaxValue, int.MaxValue, _ => { })),
            "chunk 'LAYR' at offset 20 claims 4294967294 bytes but only 0 remain", 20 },
        { "negative content size", File(m => m.ChunkWithSizes("nTRN", -8, 0, _ => { })), "chunk 'nTRN' at offset 20 has a negative content size -8", 20 },
        { "negative children size", File(m => m.ChunkWithSizes("RGBA", 0, -1, _ => { })), "chunk 'RGBA' at offset 20 has a negative children size -1", 20 },
        { "unprintable chunk id", File(m => m.Raw(0, 1, 2, 3).Int(50).Int(0)), "chunk 0x00010203 at offset 20 claims 50 bytes", 20 },
        { "size past 256", File(m => m.Model(257, 1, 1)), "chunk 'SIZE' at offset 20 gives size 257x1x1; each axis must be 1..256", 20 },
        { "size 0", File(m => m.Model(4, 0, 4)), "gives size 4x0x4", 20 },
        { "huge negative size", File(m => m.Model(1, 1, int.MinValue)), "gives size 1x1x-2147483648", 20 },
        { "SIZE too short", File(m => m.Chunk("SIZE", c => c.Int(1).Int(1))), "chunk 'SIZE' at offset 20: size z at offset 40 needs 4 bytes but only 0 remain", 40 },
        { "XYZI before SIZE", File(m => m.Xyzi((0, 0, 0, 1))), "chunk 'XYZI' at offset 20 has no SIZE chunk before it", 20 },
        { "second XYZI without SIZE", File(m => m.Model(1, 1, 1).Xyzi()), "chunk 'XYZI' at offset 60 has no SIZE chunk before it", 60 },
        { "two SIZE in a row", File(m => m.Size(1, 1, 1).Model(1, 1, 1)), "chunk 'SIZE' at offset 44 follows the SIZE at offset 20 without an XYZI", 44 },
        { "SIZE last", File(m => m.Size(1, 1, 1)), "chunk 'SIZE' at offset 20 has no XYZI chunk after it", 20 },
        { "negative voxel count", File(m => m.Size(1, 1, 1).Chunk("XYZI", c => c.Int(-3))), "gives a negative voxel count -3", 44 },
        { "XYZI without a count", File(m => m.Size(1, 1, 1).Chunk("XYZI", c => c.Raw(1, 2))), "voxel count at offset 56 needs 4 bytes but only 2 remain", 56 },
        { "short palette", File(m => m.Chunk("RGBA", c => c.Raw(new byte[1020]))), "chunk 'RGBA' at offset 20: palette entries at offset 32 needs 1024 bytes but only 1020 remain", 32 },
        { "loop through a group", File(m => m.Model(1, 1, 1).Transform(0, 1).Group(1, 2).Transform(2, 0)),
            "(node 2) refers back to node 0, which makes the scene graph a loop", 128 },
        { "transform that is its own child", File(m => m.Transform(0, 0)), "chunk 'nTRN' at offset 20 (node 0) refers back to node 0, which makes the scene graph a loop", 20 },
        { "missing child node", File(m => m.Transform(0, 5)), "chunk 'nTRN' at offset 20 (node 0) refers to node 5, which does not exist", 20 },
        { "no root node", File(m => m.Model(1, 1, 1).Shape(3, 0)), "the scene graph has 1 nodes but no root node 0", 60 },
        { "node id used twice", File(m => m.Model(1, 1, 1).Transform(0, 1).Shape(1, 0).Shape(1, 0)), "reuses the id of chunk 'nSHP'", 132 },
        { "shape names a missing model", File(m => m.Model(1, 1, 1).Transform(0, 1).Shape(1, 3)), "(node 1) names model 3 but the file has 1 models", 100 },
        { "dictionary count past the chunk", File(m => m.Chunk("nTRN", c => c.Int(0).Int(100_000_000))),
            "chunk 'nTRN' at offset 20: node attributes count 100000000 at offset 36 needs at least 800000000 bytes but only 0 remain", 20 },
        { "negative dictionary count", File(m => m.Chunk("nGRP", c => c.Int(0).Int(-1))), "node attributes count -1 at offset 36 is negative", 20 },
        { "string length past the chunk", File(m => m.Chunk("nTRN", c => c.Int(0).Int(1).Int(int.MaxValue).Ascii("_t").Int(0))),
            "node attributes key length 2147483647 at offset 40 needs at least 2147483647 bytes but only 6 remain", 20 },
        { "frame count past the chunk", File(m => m.Chunk("nTRN", c => c.Int(0).Dict().Int(1).Int(-1).Int(0).Int(1000))),
            "frame count 1000 at offset 52 needs at least 4000 bytes but only 0 remain", 20 },
        { "group child count past the chunk", File(m => m.Chunk("nGRP", c => c.Int(0).Dict().Int(70_000).Int(1))),
            "child count 70000 at offset 40 needs at least 280000 bytes but only 4 remain", 20 },
        { "shape model count past the chunk", File(m => m.Chunk("nSHP", c => c.Int(0).Dict().Int(3).Int(0).Dict())),
            "model count 3 at offset 40 needs at least 24 bytes but only 8 remain", 20 },
        { "translation with two numbers", File(m => m.Transform(0, 1, "_t", "1 2")), "translation '_t' \"1 2\" in the frame at offset 56 is not three whole numbers", 20 },
        { "translation with a fraction", File(m => m.Transform(0, 1, "_t", "1 2 3.5")), "is not three whole numbers", 20 },
        { "rotation with a repeated column", File(m => m.Transform(0, 1, "_r", "0")), "rotation '_r' \"0\" in the frame at offset 56 is not a rotation byte", 20 },
        { "rotation past a byte", File(m => m.Transform(0, 1, "_r", "300")), "is not a rotation byte", 20 },
        { "graph deeper than the limit", Deep(VoxReader.MaxGraphDepth + 1), "the scene graph is deeper than 1024 levels", 28776 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_file_gives_a_format_error_naming_what_and_where(string name, byte[] bytes, string fragment, long offset)
    {
        // Assert.Throws wants this exact exception type, so an index or overflow exception from
        // inside the reader fails the case.
        var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(bytes));

        // These checks use Assert.True so that a failure can print the case name, which serves no
        // other purpose.
        Assert.True(e.Message.StartsWith("VOX: ", StringComparison.Ordinal), $"{name}: {e.Message}");
        Assert.True(e.Message.Contains(fragment, StringComparison.Ordinal), $"{name}: expected \"{fragment}\" in \"{e.Message}\"");
        // The reported offset may differ from one quoted in the message: a bad dictionary count is
        // described at offset 36 but reported at 20, the start of its chunk, while a short palette
        // is reported at 32, where its entries begin.
        Assert.True(offset == e.Offset, $"{name}: offset {e.Offset}, expected {offset}");
        // The upper bound is inclusive because data can run out exactly at the end: the short SIZE
        // case is 40 bytes long and reports offset 40.
        Assert.InRange(e.Offset, 0, bytes.Length);

        // The non-throwing form must agree with the throwing one: no file, and the same message
        // word for word.
        Assert.False(VoxReader.TryRead(bytes, out var file, out var error));
        Assert.Null(file);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Graph_just_within_the_depth_limit_is_read()
    {
        // The shape is now exactly at the limit, below 1023 groups. Its transform has an empty
        // frame, so reaching the model through the whole chain must give a zero translation.
        var file = VoxReader.Read(Deep(VoxReader.MaxGraphDepth));
        Assert.Equal(Vector3.Zero, file.Models[0].Translation);
    }

    /// <summary>Two models, a scene graph, extra chunks and a palette: every chunk kind the reader looks into.</summary>
    static byte[] RichFile() => File(m => m
        .Chunk("PACK", c => c.Int(2))
        .Model(3, 4, 5, (0, 0, 0, 1), (2, 3, 4, 255), (1, 2, 3, 17))
        .Model(2, 2, 2, (1, 1, 1, 9))
        .Transform(0, 1)
        .Group(1, 2, 4)
        .Chunk("nTRN", c => c.Int(2).Dict("_name", "a").Int(3).Int(-1).Int(0).Int(1).Dict("_t", "3 -2 9", "_r", "17"))
        .Shape(3, 0)
        .Transform(4, 5, "_t", "0 0 -1")
        .Shape(5, 1)
        .Chunk("LAYR", c => c.Int(0).Dict("_name", "x").Int(-1))
        .Rgba(k => ((byte)k, 1, 2, 255))
        .Chunk("MATL", c => c.Int(1).Dict("_type", "_diffuse")));

    [Fact]
    public void Every_truncation_of_a_valid_file_is_a_format_error()
    {
        byte[] full = RichFile();
        // The uncut file has to read properly first; otherwise each cut below could fail for a
        // reason unrelated to its length.
        var whole = VoxReader.Read(full);
        Assert.Equal(2, whole.Models.Count);
        Assert.Equal(new Vector3(3, -2, 9), whole.Models[0].Translation);

        // Stops one byte short of the full file. Cuts below 8 bytes break the file header, cuts
        // from 8 to 19 break MAIN's chunk header, and from 20 on MAIN claims more bytes than
        // remain.
        for (int length = 0; length < full.Length; length++)
        {
            // Record.Exception returns null when nothing is thrown, which lets the message tell a
            // silent success from a wrong exception type and name the cut.
            var e = Record.Exception(() => VoxReader.Read(full.AsSpan(0, length)));
            Assert.True(e is VoxFormatException, $"cut at {length}: {e?.GetType().Name ?? "read without error"}");
        }
    }

    [Fact]
    public void Corrupted_bytes_only_ever_give_a_file_or_a_format_error()
    {
        byte[] full = RichFile();
        // The echo setting is static and shared with other tests, so its old value is kept and put
        // back in the finally block, even when a check fails.
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            byte[] copy = new byte[full.Length];
            byte[] values = [0x00, 0x01, 0x7F, 0x80, 0xFF];
            for (int at = 0; at < full.Length; at++)
                foreach (byte value in values)
                {
                    // Starts again from the valid bytes, so damage does not build up and a failure
                    // can be traced to this one byte. Where the value equals the original byte the
                    // file is simply read intact, which the check also accepts.
                    full.CopyTo(copy, 0);
                    copy[at] = value;
                    ReadOrFormatError(copy, $"byte {at} set to {value}");
                }

            // The fixed seed repeats the same sequence, so a failing round number can be
            // reproduced.
            var random = new Random(1234);
            for (int round = 0; round < 3000; round++)
            {
                full.CopyTo(copy, 0);
                // The upper bound is exclusive, giving 1 to 5 overwrites. They may hit the same
                // position twice or write back the value already there.
                int flips = random.Next(1, 6);
                for (int f = 0; f < flips; f++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
                ReadOrFormatError(copy, $"random round {round}");
            }
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>
    /// Accepts two outcomes, a consistent file or a format error; the text in what identifies the
    /// damage when neither happens.
    /// </summary>
    static void ReadOrFormatError(byte[] bytes, string what)
    {
        try
        {
            var file = VoxReader.Read(bytes);
            // Damage may cost voxels, but one that is kept must lie inside its model and have a
            // nonzero colour index. A failed assertion here is itself an exception, so it passes
            // through the general catch below and is reported from there.
            foreach (var model in file.Models)
                foreach (var v in model.Voxels)
                    Assert.True(model.Contains(v.X, v.Y, v.Z) && v.ColorIndex != 0, $"{what}: voxel {v} kept");
        }
        catch (VoxFormatException e)
        {
            Assert.StartsWith("VOX: ", e.Message);
        }
        catch (Exception e)
        {
            // Turns a stray exception into a failure that names the damaged byte or round, which
            // the bare exception would not show.
            Assert.Fail($"{what}: {e.GetType().Name}: {e.Message}");
        }
    }
}

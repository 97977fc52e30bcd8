/*
 * Turns a VoxFile into VOX bytes in two steps that both Write overloads share. Plan checks the
 * models, adds up their chunk sizes and serialises the scene graph and palette into a small
 * in-memory tail. Emit then writes the file header, the MAIN header, the voxel data of each model
 * straight from its list, and that tail. Sizes come before content in this format, so Plan must
 * run first, and its arithmetic has to match what Emit writes byte for byte.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kiln.Vox;

/// <summary>
/// Writes VOX files: MAIN holding SIZE and XYZI per model, a scene graph when any model is
/// placed (translated, rotated or named), and RGBA. Stateless; any thread may call it, but the
/// file must not change while it is written.
/// </summary>
public static class VoxWriter
{
    /// <summary>
    /// The four magic bytes and the 32-bit version.
    /// </summary>
    const int HeaderSize = 8;
    /// <summary>
    /// A four-byte id, then the content size and the children size, 32 bits each.
    /// </summary>
    const int ChunkHeaderSize = 12;

    public static byte[] Write(VoxFile file)
    {
        var plan = Plan(file);
        long total = HeaderSize + ChunkHeaderSize + plan.MainChildren;
        // Plan allows children up to int.MaxValue, but an array holds slightly less and the two
        // headers come on top, so this overload needs its own limit.
        if (total > Array.MaxLength)
            throw new ArgumentException($"the file would be {total} bytes, too large for one array", nameof(file));
        var bytes = new byte[total];
        // A stream over a fixed array cannot grow, so an Emit that wrote more than the planned
        // total would throw.
        using var stream = new MemoryStream(bytes, writable: true);
        Emit(file, plan, stream);
        return bytes;
    }

    public static void Write(VoxFile file, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Plan is evaluated before Emit starts, so a file it rejects leaves the output untouched.
        // The stream is neither flushed nor closed here; that stays with the caller.
        Emit(file, Plan(file), output);
    }

    /// <summary>
    /// MainChildren counts the model chunks and the Tail together; Tail is the finished graph (if
    /// there is one) and palette.
    /// </summary>
    readonly record struct WritePlan(long MainChildren, byte[] Tail);

    /// <summary>Checks the file and builds the small chunks up front so that every size is known before the first byte goes out.</summary>
    static WritePlan Plan(VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Version != 150 && file.Version != 200)
            throw new ArgumentException($"VOX version {file.Version} cannot be written (150 or 200)", nameof(file));

        long children = 0;
        bool placed = false;
        for (int m = 0; m < file.Models.Count; m++)
        {
            var model = file.Models[m] ?? throw new ArgumentException($"model {m} is null", nameof(file));
            CheckVoxels(model, m);
            // SIZE takes 12 + 12 bytes and XYZI takes 12 + 4 plus 4 per voxel, so a model of 10
            // voxels adds 24 + 16 + 40 = 80. Change this together with Emit.
            children += ChunkHeaderSize + 12 + ChunkHeaderSize + 4 + 4L * model.Voxels.Count;
            // One placed model is enough to write a graph, and that graph then lists every model.
            // A NaN translation also counts as placed, so it reaches the check in TranslationText.
            placed |= model.Translation != Vector3.Zero || model.Rotation != VoxRotation.Identity || model.Name != null;
        }

        var tail = new ChunkBuffer();
        if (placed) WriteGraph(file, tail);
        WritePalette(file.Palette, tail);
        children += tail.Length;
        // The children size is a signed 32-bit field; this bound keeps the cast in Emit lossless.
        if (children > int.MaxValue)
            throw new ArgumentException($"the models hold {children} bytes, more than one VOX file can", nameof(file));
        return new WritePlan(children, tail.ToArray());
    }

    static void CheckVoxels(VoxModel model, int m)
    {
        // The content is a 4-byte count plus 4 bytes per voxel, which allows at most 536,870,910
        // voxels. Emit relies on this for its int arithmetic.
        if (4L * model.Voxels.Count + 4 > int.MaxValue)
            throw new ArgumentException($"model {m} has {model.Voxels.Count} voxels, more than one chunk can hold");
        var voxels = CollectionsMarshal.AsSpan(model.Voxels);
        for (int i = 0; i < voxels.Length; i++)
        {
            var v = voxels[i];
            // VoxReader drops voxels with index 0 or outside the size, so writing either kind
            // would lose them on the next read.
            if (v.ColorIndex == 0)
                throw new ArgumentException($"model {m} voxel {i} at ({v.X}, {v.Y}, {v.Z}) has colour index 0, which means empty");
            if (!model.Contains(v.X, v.Y, v.Z))
                throw new ArgumentException(
                    $"model {m} voxel {i} at ({v.X}, {v.Y}, {v.Z}) lies outside the model's {model.SizeX}x{model.SizeY}x{model.SizeZ} size");
        }
    }

    static void Emit(VoxFile file, WritePlan plan, Stream output)
    {
        // One 24-byte scratch buffer serves all headers; it is exactly as long as a whole SIZE
        // chunk.
        Span<byte> head = stackalloc byte[ChunkHeaderSize + 12];
        "VOX "u8.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], file.Version);
        output.Write(head[..HeaderSize]);
        // MAIN has no content of its own: every other chunk is counted as its child.
        WriteHeader(head, "MAIN"u8, 0, (int)plan.MainChildren);
        output.Write(head[..ChunkHeaderSize]);

        foreach (var model in file.Models)
        {
            WriteHeader(head, "SIZE"u8, 12, 0);
            BinaryPrimitives.WriteInt32LittleEndian(head[12..], model.SizeX);
            BinaryPrimitives.WriteInt32LittleEndian(head[16..], model.SizeY);
            BinaryPrimitives.WriteInt32LittleEndian(head[20..], model.SizeZ);
            output.Write(head);

            var voxels = CollectionsMarshal.AsSpan(model.Voxels);
            WriteHeader(head, "XYZI"u8, 4 + 4 * voxels.Length, 0);
            BinaryPrimitives.WriteInt32LittleEndian(head[12..], voxels.Length);
            // Only the chunk header and voxel count go out here; the bytes after 16 still hold the
            // last SIZE value.
            output.Write(head[..16]);
            // VoxVoxel's four byte fields are laid out exactly like a voxel in the file.
            output.Write(MemoryMarshal.AsBytes(voxels));
        }
        output.Write(plan.Tail);
    }

    /// <summary>
    /// Fills only the first 12 bytes of head, so callers put content fields at offset 12 and
    /// beyond.
    /// </summary>
    static void WriteHeader(Span<byte> head, ReadOnlySpan<byte> id, int content, int children)
    {
        id.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], content);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], children);
    }

    /// <summary>
    /// Root transform 0 → group 1 → per model i a transform 2 + 2i (its translation, rotation and
    /// name, on layer 0) over a shape 3 + 2i showing model i; plus layer 0 that the transforms name.
    /// </summary>
    static void WriteGraph(VoxFile file, ChunkBuffer b)
    {
        int count = file.Models.Count;
        b.Chunk("nTRN"u8, c =>
        {
            // In order: node id, attributes, child id, reserved id, layer id, frame count and one
            // empty frame, which reads back as no translation and no rotation.
            c.Int(0).Dict().Int(1).Int(-1).Int(-1).Int(1).Dict();
        });
        b.Chunk("nGRP"u8, c =>
        {
            c.Int(1).Dict().Int(count);
            // Transforms get even ids and shapes odd ones, so they never clash: model 2 has
            // transform 6 and shape 7. The reader rejects a repeated id.
            for (int i = 0; i < count; i++) c.Int(2 + 2 * i);
        });
        for (int i = 0; i < count; i++)
        {
            var model = file.Models[i];
            string translation = TranslationText(model.Translation, i);
            // Chunk runs the lambda before it returns, so the captured i still has this
            // iteration's value.
            b.Chunk("nTRN"u8, c =>
            {
                c.Int(2 + 2 * i);
                if (model.Name != null) c.Dict(("_name", model.Name)); else c.Dict();
                c.Int(3 + 2 * i).Int(-1).Int(0).Int(1);
                // An identity rotation is left out because the reader assumes it when "_r" is
                // missing.
                if (model.Rotation != VoxRotation.Identity)
                    c.Dict(("_r", model.Rotation.ToString(CultureInfo.InvariantCulture)), ("_t", translation));
                else
                    c.Dict(("_t", translation));
            });
            b.Chunk("nSHP"u8, c => c.Int(3 + 2 * i).Dict().Int(1).Int(i).Dict());
        }
        b.Chunk("LAYR"u8, c => c.Int(0).Dict().Int(-1));
    }

    static string TranslationText(Vector3 t, int m)
    {
        // A fraction fails because rounding changes it: 1.5 rounds to 2. NaN and infinities fail
        // the finite test.
        static bool Whole(float v) => float.IsFinite(v) && v == MathF.Round(v) && v >= int.MinValue && v <= int.MaxValue;
        if (!Whole(t.X) || !Whole(t.Y) || !Whole(t.Z))
            throw new ArgumentException($"model {m} has translation {t}; the VOX format stores whole numbers only");
        // The reader splits on spaces and parses whole numbers, so (3, -2, 0) becomes "3 -2 0"
        // whatever the current culture.
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.X} {(int)t.Y} {(int)t.Z}");
    }

    /// <summary>Entry k of the chunk is colour index k + 1; the last entry has no index and is written empty.</summary>
    static void WritePalette(VoxPalette palette, ChunkBuffer b)
    {
        b.Chunk("RGBA"u8, c =>
        {
            // With the empty entry below this makes 256 entries of 4 bytes, the 1024 the reader
            // requires. Index 0 has no entry in the chunk.
            for (int k = 0; k < 255; k++)
            {
                var (r, g, bl, a) = palette.GetBytes(k + 1);
                c.Bytes([r, g, bl, a]);
            }
            c.Bytes([0, 0, 0, 0]);
        });
    }

    /// <summary>Growable little-endian buffer for the small chunks; a chunk's sizes are filled in once its content is written.</summary>
    sealed class ChunkBuffer
    {
        readonly ArrayBufferWriter<byte> buffer = new(2048);

        public int Length => buffer.WrittenCount;
        public byte[] ToArray() => buffer.WrittenSpan.ToArray();

        public ChunkBuffer Int(int v)
        {
            // GetSpan grows the buffer if needed, but the bytes count as written only after
            // Advance.
            BinaryPrimitives.WriteInt32LittleEndian(buffer.GetSpan(4), v);
            buffer.Advance(4);
            return this;
        }

        public ChunkBuffer Bytes(ReadOnlySpan<byte> bytes)
        {
            buffer.Write(bytes);
            return this;
        }

        public ChunkBuffer Text(string s)
        {
            // The length prefix counts UTF-8 bytes, not characters: "é" is written as length 2 and
            // two bytes.
            byte[] utf8 = Encoding.UTF8.GetBytes(s);
            return Int(utf8.Length).Bytes(utf8);
        }

        /// <summary>
        /// Writes the pair count, then each key and value in the order given; no arguments gives a
        /// count of 0.
        /// </summary>
        public ChunkBuffer Dict(params (string Key, string Value)[] entries)
        {
            Int(entries.Length);
            foreach (var (key, value) in entries) Text(key).Text(value);
            return this;
        }

        public void Chunk(ReadOnlySpan<byte> id, Action<ChunkBuffer> content)
        {
            // The content goes into a buffer of its own first, so its length is known when the
            // header is written. The children size is fixed at 0, so chunks made here cannot nest
            // others.
            var inner = new ChunkBuffer();
            content(inner);
            Bytes(id).Int(inner.Length).Int(0).Bytes(inner.buffer.WrittenSpan);
        }
    }
}

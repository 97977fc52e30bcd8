using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Kiln.Vox;

/// <summary>
/// Parses VOX files. Input is untrusted: every size and count is checked against the bytes that
/// are really there before anything is allocated, so a bad file ends in a
/// <see cref="VoxFormatException"/> and never in a crash, a hang or an outsized allocation.
/// Stateless; any thread may call it.
/// </summary>
public static class VoxReader
{
    /// <summary>Deepest scene graph path followed; real files nest a handful of levels.</summary>
    public const int MaxGraphDepth = 1024;

    /// <summary>
    /// Default budget of grid cells a file may ask for, all its models and placements together:
    /// twice a 256³ model. Every cell costs its consumer memory (a voxel grid holds each one), so
    /// a few bytes declaring huge models must not make the machine allocate gigabytes.
    /// </summary>
    public const long DefaultMaxTotalCells = 2L * 256 * 256 * 256;

    /// <summary>Most placements kept from a scene graph; further ones are dropped with a warning.</summary>
    public const int MaxInstances = 4096;

    /// <summary>Most node visits of the scene graph walk; a graph of shared groups that needs more is cut short with a warning.</summary>
    public const int MaxGraphVisits = 1 << 18;

    const int ChunkHeaderSize = 12;
    const int PaletteEntries = 256;

    static readonly uint MainId = Tag("MAIN"u8), SizeId = Tag("SIZE"u8), XyziId = Tag("XYZI"u8), RgbaId = Tag("RGBA"u8),
        TransformId = Tag("nTRN"u8), GroupId = Tag("nGRP"u8), ShapeId = Tag("nSHP"u8);

    public static VoxFile Read(ReadOnlySpan<byte> bytes) => Read(bytes, DefaultMaxTotalCells);

    /// <summary>
    /// Reads a file whose models and placements ask for at most <paramref name="maxTotalCells"/>
    /// grid cells in all (each model's size product, once per placement, once for a model the
    /// graph does not place); a file asking for more is a format error saying how many it asks for.
    /// </summary>
    public static VoxFile Read(ReadOnlySpan<byte> bytes, long maxTotalCells)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxTotalCells);
        if (bytes.Length < 8)
            throw new VoxFormatException($"VOX: the file is {bytes.Length} bytes long but the header alone needs 8", 0);
        if (!bytes[..4].SequenceEqual("VOX "u8))
            throw new VoxFormatException($"VOX: the file does not start with 'VOX ' (found {IdText(bytes[..4])} at offset 0)", 0);
        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != 150 && version != 200)
            throw new VoxFormatException($"VOX: version {version} at offset 4 is not supported (150 or 200)", 4);

        var main = ReadHeader(bytes, 8, bytes.Length);
        if (main.Id != MainId)
            throw new VoxFormatException($"VOX: expected chunk 'MAIN' at offset 8 but found {IdText(bytes.Slice(8, 4))}", 8);

        var state = new State(maxTotalCells);
        int pos = main.ChildrenStart, end = main.End;
        while (pos < end)
        {
            var chunk = ReadHeader(bytes, pos, end);
            ReadChunk(bytes, chunk, state);
            pos = chunk.End;
        }
        if (state.PendingSize is { } pending)
            throw new VoxFormatException($"VOX: chunk 'SIZE' at offset {pending.Offset} has no XYZI chunk after it", pending.Offset);

        var file = new VoxFile { Version = version };
        file.Models.AddRange(state.Models);
        if (state.Palette != null) file.Palette = state.Palette;
        if (state.Nodes.Count > 0)
        {
            ApplyGraph(state, file.Instances);
            CheckPlacedCells(state, file.Instances);
        }
        return file;
    }

    public static bool TryRead(ReadOnlySpan<byte> bytes, out VoxFile? file, out string? error) =>
        TryRead(bytes, DefaultMaxTotalCells, out file, out error);

    /// <summary><see cref="Read(ReadOnlySpan{byte}, long)"/> with the format error's message instead of the exception.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, long maxTotalCells, out VoxFile? file, out string? error)
    {
        try
        {
            file = Read(bytes, maxTotalCells);
            error = null;
            return true;
        }
        catch (VoxFormatException e)
        {
            file = null;
            error = e.Message;
            return false;
        }
    }

    readonly record struct ChunkHeader(uint Id, int Offset, int ContentStart, int ContentSize, int ChildrenSize)
    {
        public int ContentEnd => ContentStart + ContentSize;
        public int ChildrenStart => ContentEnd;
        public int End => ContentEnd + ChildrenSize;
    }

    /// <summary>Reads the 12-byte header at <paramref name="pos"/> and checks that the chunk fits before <paramref name="end"/>.</summary>
    static ChunkHeader ReadHeader(ReadOnlySpan<byte> data, int pos, int end)
    {
        int remaining = end - pos;
        if (remaining < ChunkHeaderSize)
            throw new VoxFormatException($"VOX: chunk header at offset {pos} needs {ChunkHeaderSize} bytes but only {remaining} remain", pos);
        ReadOnlySpan<byte> id = data.Slice(pos, 4);
        int content = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
        int children = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 8)..]);
        if (content < 0)
            throw new VoxFormatException($"VOX: chunk {IdText(id)} at offset {pos} has a negative content size {content}", pos);
        if (children < 0)
            throw new VoxFormatException($"VOX: chunk {IdText(id)} at offset {pos} has a negative children size {children}", pos);
        long claimed = (long)content + children;
        long left = remaining - ChunkHeaderSize;
        if (claimed > left)
            throw new VoxFormatException($"VOX: chunk {IdText(id)} at offset {pos} claims {claimed} bytes but only {left} remain", pos);
        return new ChunkHeader(Tag(id), pos, pos + ChunkHeaderSize, content, children);
    }

    static void ReadChunk(ReadOnlySpan<byte> data, in ChunkHeader chunk, State state)
    {
        uint id = chunk.Id;
        if (id == SizeId) ReadSize(data, chunk, state);
        else if (id == XyziId) ReadVoxels(data, chunk, state);
        else if (id == RgbaId) ReadPalette(data, chunk, state);
        else if (id == TransformId) AddNode(state, ReadTransform(new ContentReader(data, chunk)));
        else if (id == GroupId) AddNode(state, ReadGroup(new ContentReader(data, chunk)));
        else if (id == ShapeId) AddNode(state, ReadShape(new ContentReader(data, chunk)));
        // Every other chunk (layers, materials, render settings, cameras, notes, PACK, ...) carries
        // nothing a model needs; its sizes were checked, so skipping it is safe.
    }

    static void ReadSize(ReadOnlySpan<byte> data, in ChunkHeader chunk, State state)
    {
        if (state.PendingSize is { } pending)
            throw new VoxFormatException(
                $"VOX: chunk 'SIZE' at offset {chunk.Offset} follows the SIZE at offset {pending.Offset} without an XYZI chunk between them", chunk.Offset);
        var r = new ContentReader(data, chunk);
        int x = r.ReadInt32("size x"), y = r.ReadInt32("size y"), z = r.ReadInt32("size z");
        if (!InSizeRange(x) || !InSizeRange(y) || !InSizeRange(z))
            throw new VoxFormatException(
                $"VOX: chunk 'SIZE' at offset {chunk.Offset} gives size {x}x{y}x{z}; each axis must be 1..{VoxModel.MaxSize}", chunk.Offset);
        long cells = state.TotalCells + (long)x * y * z;
        if (cells > state.MaxTotalCells)
            throw new VoxFormatException(string.Create(CultureInfo.InvariantCulture,
                $"VOX: the file asks for at least {cells:N0} voxel cells (model {state.Models.Count}, chunk 'SIZE' at offset {chunk.Offset}, is {x}x{y}x{z}); the limit is {state.MaxTotalCells:N0} cells"),
                chunk.Offset);
        state.TotalCells = cells;
        state.PendingSize = new PendingSize(x, y, z, chunk.Offset);
    }

    /// <summary>Each placement gets a grid of its own, so placements count against the cell budget too.</summary>
    static void CheckPlacedCells(State state, List<VoxInstance> instances)
    {
        var models = state.Models;
        var placed = new bool[models.Count];
        long cells = 0;
        foreach (var instance in instances)
        {
            var m = models[instance.Model];
            cells += (long)m.SizeX * m.SizeY * m.SizeZ;
            placed[instance.Model] = true;
        }
        for (int i = 0; i < models.Count; i++)
            if (!placed[i]) cells += (long)models[i].SizeX * models[i].SizeY * models[i].SizeZ;
        if (cells > state.MaxTotalCells)
            throw new VoxFormatException(string.Create(CultureInfo.InvariantCulture,
                $"VOX: the scene graph places {models.Count} models {instances.Count} times, which asks for {cells:N0} voxel cells; the limit is {state.MaxTotalCells:N0} cells"),
                0);
    }

    static bool InSizeRange(int v) => v >= 1 && v <= VoxModel.MaxSize;

    static void ReadVoxels(ReadOnlySpan<byte> data, in ChunkHeader chunk, State state)
    {
        if (state.PendingSize is not { } size)
            throw new VoxFormatException($"VOX: chunk 'XYZI' at offset {chunk.Offset} has no SIZE chunk before it", chunk.Offset);
        state.PendingSize = null;

        var r = new ContentReader(data, chunk);
        int count = r.ReadInt32("voxel count");
        if (count < 0)
            throw new VoxFormatException($"VOX: chunk 'XYZI' at offset {chunk.Offset} gives a negative voxel count {count}", chunk.Offset);
        int room = r.Remaining / 4;
        if (count > room)
        {
            Log.Warning($"VOX: chunk 'XYZI' at offset {chunk.Offset} claims {count} voxels but holds only {room}; reading {room}");
            count = room;
        }

        var voxels = new List<VoxVoxel>(count);
        CollectionsMarshal.SetCount(voxels, count);
        // VoxVoxel's four byte fields are laid out exactly like a voxel in the file.
        ReadOnlySpan<VoxVoxel> source = MemoryMarshal.Cast<byte, VoxVoxel>(data.Slice(r.Position, count * 4));
        int kept = Filter(source, CollectionsMarshal.AsSpan(voxels), size.X, size.Y, size.Z, out int outside);
        CollectionsMarshal.SetCount(voxels, kept);
        if (kept < count / 2) voxels.TrimExcess();

        int modelIndex = state.Models.Count;
        if (outside > 0)
            Log.Warning($"VOX: model {modelIndex} (chunk 'XYZI' at offset {chunk.Offset}) has {outside} voxels outside its {size.X}x{size.Y}x{size.Z} size; they were skipped");
        state.Models.Add(new VoxModel(size.X, size.Y, size.Z, voxels));
    }

    /// <summary>
    /// Copies the voxels that lie inside the model and have a colour, in order, into
    /// <paramref name="target"/> (at least as long as <paramref name="source"/>) and returns how many.
    /// Whole vectors of voxels are tested at once against per-byte bounds; only a vector holding a
    /// voxel to drop goes through the voxel-by-voxel loop, so a clean dense model streams at
    /// memory speed.
    /// </summary>
    static int Filter(ReadOnlySpan<VoxVoxel> source, Span<VoxVoxel> target, int sizeX, int sizeY, int sizeZ, out int outside)
    {
        ref byte src = ref Unsafe.As<VoxVoxel, byte>(ref MemoryMarshal.GetReference(source));
        ref byte dst = ref Unsafe.As<VoxVoxel, byte>(ref MemoryMarshal.GetReference(target));
        int n = source.Length, i = 0, kept = 0, skippedOutside = 0;

        if (Vector256.IsHardwareAccelerated)
        {
            // Byte lanes repeat x, y, z, colour: a voxel is kept when every byte lies in [low, high].
            uint highPattern = (uint)(sizeX - 1) | (uint)(sizeY - 1) << 8 | (uint)(sizeZ - 1) << 16 | 0xFFu << 24;
            var low = Vector256.Create(BitConverter.IsLittleEndian ? 0x01000000u : 0x00000001u).AsByte();
            var high = Vector256.Create(BitConverter.IsLittleEndian ? highPattern : BinaryPrimitives.ReverseEndianness(highPattern)).AsByte();
            int perVector = Vector256<byte>.Count / 4;
            for (; i + perVector <= n; i += perVector)
            {
                var v = Vector256.LoadUnsafe(ref src, (nuint)i * 4);
                if (Vector256.Clamp(v, low, high) == v)
                {
                    v.StoreUnsafe(ref dst, (nuint)kept * 4);
                    kept += perVector;
                }
                else
                {
                    for (int j = i; j < i + perVector; j++) Keep(ref src, ref dst, j, sizeX, sizeY, sizeZ, ref kept, ref skippedOutside);
                }
            }
        }
        for (; i < n; i++) Keep(ref src, ref dst, i, sizeX, sizeY, sizeZ, ref kept, ref skippedOutside);
        outside = skippedOutside;
        return kept;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Keep(ref byte src, ref byte dst, int i, int sizeX, int sizeY, int sizeZ, ref int kept, ref int outside)
    {
        ref byte v = ref Unsafe.Add(ref src, i * 4);
        int x = v, y = Unsafe.Add(ref v, 1), z = Unsafe.Add(ref v, 2), colour = Unsafe.Add(ref v, 3);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, kept * 4), Unsafe.ReadUnaligned<uint>(ref v));
        int inside = (x < sizeX) & (y < sizeY) & (z < sizeZ) ? 1 : 0;
        int coloured = colour != 0 ? 1 : 0;
        kept += inside & coloured;
        outside += coloured & (inside ^ 1);
    }

    static void ReadPalette(ReadOnlySpan<byte> data, in ChunkHeader chunk, State state)
    {
        var r = new ContentReader(data, chunk);
        ReadOnlySpan<byte> entries = r.ReadBytes(PaletteEntries * 4, "palette entries");
        var palette = new VoxPalette();
        palette.SetBytes(0, 0, 0, 0, 0);
        // Entry k holds colour index k + 1; the last entry would be index 256 and is unused.
        for (int k = 0; k < PaletteEntries - 1; k++)
        {
            int o = k * 4;
            palette.SetBytes(k + 1, entries[o], entries[o + 1], entries[o + 2], entries[o + 3]);
        }
        state.Palette = palette;
    }

    // ---- scene graph ----

    abstract class Node(int id, string chunk, int offset)
    {
        public int Id { get; } = id;
        public string Chunk { get; } = chunk;
        public int Offset { get; } = offset;
        public string Where => $"chunk {Chunk} at offset {Offset} (node {Id})";
    }

    sealed class TransformNode(int id, int offset, int child, Vector3 translation, byte rotation, string? name) : Node(id, "'nTRN'", offset)
    {
        public int Child { get; } = child;
        public Vector3 Translation { get; } = translation;
        public byte Rotation { get; } = rotation;
        public string? Name { get; } = name;
    }

    sealed class GroupNode(int id, int offset, int[] children) : Node(id, "'nGRP'", offset)
    {
        public int[] Children { get; } = children;
    }

    sealed class ShapeNode(int id, int offset, int[] models) : Node(id, "'nSHP'", offset)
    {
        public int[] Models { get; } = models;
    }

    static TransformNode ReadTransform(ContentReader r)
    {
        int id = r.ReadInt32("node id");
        string? name = r.ReadName("node attributes");
        int child = r.ReadInt32("child node id");
        r.ReadInt32("reserved id");
        r.ReadInt32("layer id");
        int frames = r.ReadCount("frame count", 4);
        Vector3 translation = Vector3.Zero;
        byte rotation = VoxRotation.Identity;
        for (int f = 0; f < frames; f++)
        {
            // Animation frames beyond the first do not place the model: checked, never kept.
            if (f != 0)
            {
                r.SkipDict("frame attributes");
                continue;
            }
            int at = r.Position;
            var frame = r.ReadDict("frame attributes");
            if (frame.TryGetValue("_t", out var t)) translation = ParseTranslation(t, r, at);
            if (frame.TryGetValue("_r", out var rot)) rotation = ParseRotation(rot, r, at);
        }
        return new TransformNode(id, r.ChunkOffset, child, translation, rotation, name);
    }

    static GroupNode ReadGroup(ContentReader r)
    {
        int id = r.ReadInt32("node id");
        r.SkipDict("node attributes");
        int count = r.ReadCount("child count", 4);
        var children = new int[count];
        for (int i = 0; i < count; i++) children[i] = r.ReadInt32("child node id");
        return new GroupNode(id, r.ChunkOffset, children);
    }

    static ShapeNode ReadShape(ContentReader r)
    {
        int id = r.ReadInt32("node id");
        r.SkipDict("node attributes");
        int count = r.ReadCount("model count", 8);
        var models = new int[count];
        for (int i = 0; i < count; i++)
        {
            models[i] = r.ReadInt32("model id");
            r.SkipDict("model attributes");
        }
        return new ShapeNode(id, r.ChunkOffset, models);
    }

    static Vector3 ParseTranslation(string text, ContentReader r, int at)
    {
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y)
            && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int z))
            return new Vector3(x, y, z);
        throw r.Fail($"translation '_t' \"{Clip(text)}\" in the frame at offset {at} is not three whole numbers");
    }

    static byte ParseRotation(string text, ContentReader r, int at)
    {
        if (byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out byte rotation) && VoxRotation.IsValid(rotation))
            return rotation;
        throw r.Fail($"rotation '_r' \"{Clip(text)}\" in the frame at offset {at} is not a rotation byte");
    }

    static void AddNode(State state, Node node)
    {
        if (!state.Nodes.TryAdd(node.Id, node))
            throw new VoxFormatException($"VOX: {node.Where} reuses the id of {state.Nodes[node.Id].Where}", node.Offset);
    }

    static void ApplyGraph(State state, List<VoxInstance> instances)
    {
        if (!state.Nodes.TryGetValue(0, out var root))
        {
            int first = state.Nodes.Values.Min(n => n.Offset);
            throw new VoxFormatException($"VOX: the scene graph has {state.Nodes.Count} nodes but no root node 0", first);
        }
        var walk = new GraphWalk(state, instances);
        walk.Visit(root, Vector3.Zero, VoxRotation.Identity, null, 0);
        if (walk.CutShort)
            Log.Warning(instances.Count >= MaxInstances
                ? $"VOX: the scene graph places models more than {MaxInstances} times; only the first {MaxInstances} placements are kept"
                : $"VOX: the scene graph needs more than {MaxGraphVisits} steps to walk; only the {instances.Count} placements found by then are kept");
    }

    /// <summary>
    /// Depth-first walk from the root that records one placement per path to each shape's models.
    /// A node met again on the current path is a loop and an error; a node met again on another
    /// path is walked again (that is what instancing means), within <see cref="MaxInstances"/>
    /// placements and <see cref="MaxGraphVisits"/> visits, so shared groups cannot multiply the work
    /// without end.
    /// </summary>
    sealed class GraphWalk(State state, List<VoxInstance> instances)
    {
        readonly HashSet<int> onPath = new();
        readonly bool[] placed = new bool[state.Models.Count];
        int visits;

        public bool CutShort { get; private set; }

        public void Visit(Node node, Vector3 translation, byte rotation, string? name, int depth)
        {
            if (depth > MaxGraphDepth)
                throw new VoxFormatException($"VOX: the scene graph is deeper than {MaxGraphDepth} levels at {node.Where}", node.Offset);
            if (CutShort) return;
            if (++visits > MaxGraphVisits)
            {
                CutShort = true;
                return;
            }
            onPath.Add(node.Id);
            switch (node)
            {
                case TransformNode t:
                    Vector3 world = translation + VoxRotation.Apply(rotation, t.Translation);
                    Visit(Child(t, t.Child), world, VoxRotation.Combine(rotation, t.Rotation), t.Name, depth + 1);
                    break;
                case GroupNode g:
                    foreach (int child in g.Children) Visit(Child(g, child), translation, rotation, null, depth + 1);
                    break;
                case ShapeNode s:
                    foreach (int m in s.Models) Place(s, m, translation, rotation, name);
                    break;
            }
            onPath.Remove(node.Id);
        }

        Node Child(Node parent, int id)
        {
            if (onPath.Contains(id))
                throw new VoxFormatException($"VOX: {parent.Where} refers back to node {id}, which makes the scene graph a loop", parent.Offset);
            if (!state.Nodes.TryGetValue(id, out var child))
                throw new VoxFormatException($"VOX: {parent.Where} refers to node {id}, which does not exist", parent.Offset);
            return child;
        }

        void Place(ShapeNode shape, int modelId, Vector3 translation, byte rotation, string? name)
        {
            if ((uint)modelId >= (uint)state.Models.Count)
                throw new VoxFormatException(
                    $"VOX: {shape.Where} names model {modelId} but the file has {state.Models.Count} models", shape.Offset);
            if (instances.Count >= MaxInstances)
            {
                CutShort = true;
                return;
            }
            instances.Add(new VoxInstance(modelId, translation, rotation, name));
            // The model itself keeps its first placement.
            if (placed[modelId]) return;
            placed[modelId] = true;
            var model = state.Models[modelId];
            model.Translation = translation;
            model.Rotation = rotation;
            model.Name = name;
        }
    }

    // ---- plumbing ----

    readonly record struct PendingSize(int X, int Y, int Z, int Offset);

    sealed class State(long maxTotalCells)
    {
        public readonly long MaxTotalCells = maxTotalCells;
        public long TotalCells;
        public readonly List<VoxModel> Models = new();
        public readonly Dictionary<int, Node> Nodes = new();
        public PendingSize? PendingSize;
        public VoxPalette? Palette;
    }

    /// <summary>Bounds-checked little-endian reads inside one chunk's content.</summary>
    ref struct ContentReader
    {
        readonly ReadOnlySpan<byte> data;
        readonly int end;
        int pos;

        public ContentReader(ReadOnlySpan<byte> data, in ChunkHeader header)
        {
            this.data = data;
            pos = header.ContentStart;
            end = header.ContentEnd;
            ChunkOffset = header.Offset;
        }

        public int ChunkOffset { get; }
        public readonly int Position => pos;
        public readonly int Remaining => end - pos;

        public int ReadInt32(string what)
        {
            Need(4, what, null);
            int v = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
            pos += 4;
            return v;
        }

        public ReadOnlySpan<byte> ReadBytes(int length, string what)
        {
            Need(length, what, null);
            var span = data.Slice(pos, length);
            pos += length;
            return span;
        }

        /// <summary>
        /// A count whose items need at least <paramref name="bytesPerItem"/> bytes each. The label is
        /// <paramref name="what"/> followed by <paramref name="part"/>, joined only for a message:
        /// building it for every count would cost more than the file itself.
        /// </summary>
        public int ReadCount(string what, int bytesPerItem, string? part = null)
        {
            int at = pos;
            Need(4, what, part);
            int count = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
            pos += 4;
            if (count < 0) throw Fail($"{Label(what, part)} {count} at offset {at} is negative");
            if ((long)count * bytesPerItem > Remaining)
                throw Fail($"{Label(what, part)} {count} at offset {at} needs at least {(long)count * bytesPerItem} bytes but only {Remaining} remain");
            return count;
        }

        public string ReadString(string what, string part)
        {
            int length = ReadCount(what, 1, part);
            string s = Encoding.UTF8.GetString(data.Slice(pos, length));
            pos += length;
            return s;
        }

        void SkipString(string what, string part)
        {
            int length = ReadCount(what, 1, part);
            pos += length;
        }

        public Dictionary<string, string> ReadDict(string what)
        {
            int count = ReadCount(what, 8, " count");
            var dict = new Dictionary<string, string>(count);
            for (int i = 0; i < count; i++)
            {
                string key = ReadString(what, " key length");
                dict[key] = ReadString(what, " value length");
            }
            return dict;
        }

        /// <summary>Checks a dictionary's sizes and steps over it without making its strings.</summary>
        public void SkipDict(string what)
        {
            int count = ReadCount(what, 8, " count");
            for (int i = 0; i < count; i++)
            {
                SkipString(what, " key length");
                SkipString(what, " value length");
            }
        }

        /// <summary>The "_name" value of a dictionary, the only entry a node's attributes give a model.</summary>
        public string? ReadName(string what)
        {
            int count = ReadCount(what, 8, " count");
            string? name = null;
            for (int i = 0; i < count; i++)
            {
                int keyLength = ReadCount(what, 1, " key length");
                bool isName = data.Slice(pos, keyLength).SequenceEqual("_name"u8);
                pos += keyLength;
                if (isName) name = ReadString(what, " value length");
                else SkipString(what, " value length");
            }
            return name;
        }

        static string Label(string what, string? part) => part == null ? what : what + part;

        public readonly VoxFormatException Fail(string detail) =>
            new($"VOX: chunk {Chunk} at offset {ChunkOffset}: {detail}", ChunkOffset);

        // Formatted only when a message needs it, so well-formed files allocate no names.
        readonly string Chunk => IdText(data.Slice(ChunkOffset, 4));

        readonly void Need(int bytes, string what, string? part)
        {
            if (bytes > end - pos)
                throw new VoxFormatException(
                    $"VOX: chunk {Chunk} at offset {ChunkOffset}: {Label(what, part)} at offset {pos} needs {bytes} bytes but only {end - pos} remain", pos);
        }
    }

    static uint Tag(ReadOnlySpan<byte> id) => BinaryPrimitives.ReadUInt32LittleEndian(id);

    /// <summary>A chunk id for messages: quoted when printable, hex otherwise.</summary>
    static string IdText(ReadOnlySpan<byte> id)
    {
        foreach (byte b in id)
            if (b < 0x20 || b > 0x7E) return "0x" + Convert.ToHexString(id);
        return "'" + Encoding.ASCII.GetString(id) + "'";
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}

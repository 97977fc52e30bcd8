namespace Kiln.Rendering;

/// <summary>
/// Cuts a triangle list into parts that each address at most <see cref="MaxPartVertices"/>
/// vertices, because raylib draws with 16-bit indices only. Triangles keep their order; a vertex
/// shared by triangles of two parts is copied into both. A mesh that already fits stays one part
/// with its own numbering.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> pure CPU work; any thread.</para>
/// </remarks>
internal static class MeshSplitter
{
    /// <summary>
    /// Below 65,536 so every local index fits 16 bits, and a multiple of four so that the voxel
    /// mesher's quads (four vertices each) never straddle two parts.
    /// </summary>
    public const int MaxPartVertices = 65532;

    public static List<MeshPart> Split(int vertexCount, ReadOnlySpan<int> indices, int maxPartVertices = MaxPartVertices)
    {
        if (maxPartVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxPartVertices), "a part needs room for a triangle");
        var parts = new List<MeshPart>();
        if (indices.Length == 0 || vertexCount == 0) return parts;
        if (vertexCount <= maxPartVertices)
        {
            // Fits as it is.
            var whole = new ushort[indices.Length];
            for (int i = 0; i < indices.Length; i++) whole[i] = (ushort)indices[i];
            parts.Add(new MeshPart(null, vertexCount, whole));
            return parts;
        }

        var localOf = new int[vertexCount];
        Array.Fill(localOf, -1);
        var sources = new List<int>(Math.Min(vertexCount, maxPartVertices));
        var partIndices = new List<ushort>(Math.Min(indices.Length, maxPartVertices * 2));

        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int fresh = (localOf[a] < 0 ? 1 : 0) + (localOf[b] < 0 && b != a ? 1 : 0) + (localOf[c] < 0 && c != a && c != b ? 1 : 0);
            if (sources.Count + fresh > maxPartVertices) Close();
            partIndices.Add(Local(a));
            partIndices.Add(Local(b));
            partIndices.Add(Local(c));
        }
        Close();
        return parts;

        ushort Local(int v)
        {
            int l = localOf[v];
            if (l < 0) { l = sources.Count; localOf[v] = l; sources.Add(v); }
            return (ushort)l;
        }

        void Close()
        {
            if (partIndices.Count == 0) return;
            var map = sources.ToArray();
            parts.Add(new MeshPart(map, map.Length, partIndices.ToArray()));
            foreach (int v in map) localOf[v] = -1;
            sources.Clear();
            partIndices.Clear();
        }
    }
}

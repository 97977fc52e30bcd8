namespace Kiln.Rendering;

/// <summary>
/// A piece of a mesh small enough for 16-bit indices: its triangles re-indexed into its own
/// vertex list, and for each of its vertices the vertex of the source mesh it copies (none when
/// the part is the whole mesh with its own numbering).
/// </summary>
internal sealed class MeshPart
{
    public MeshPart(int[]? sourceVertices, int vertexCount, ushort[] indices)
    {
        SourceVertices = sourceVertices;
        VertexCount = vertexCount;
        Indices = indices;
    }

    public int[]? SourceVertices { get; }
    public int VertexCount { get; }
    public ushort[] Indices { get; }

    public int SourceOf(int local) => SourceVertices == null ? local : SourceVertices[local];
}

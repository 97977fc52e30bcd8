namespace Kiln.Storage;

/// <summary>
/// A file's bytes as a dictionary key: two keys are equal when their bytes are, wherever the files
/// lay, so a value made from one file is found again for an identical copy and never for a changed one.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> keeps its own copy of the bytes (managed memory).</para>
/// <para><b>Threads:</b> immutable: any thread.</para>
/// <para><b>Release:</b> nothing to release.</para>
/// </remarks>
public sealed class FileContent : IEquatable<FileContent>
{
    readonly byte[] bytes;
    readonly int hash;

    public FileContent(ReadOnlySpan<byte> content)
    {
        bytes = content.ToArray();
        var h = new HashCode();
        h.AddBytes(bytes);
        hash = h.ToHashCode();
    }

    /// <summary>How many bytes the file has.</summary>
    public int Length => bytes.Length;

    public bool Equals(FileContent? other) =>
        other is not null && (ReferenceEquals(this, other) || other.hash == hash && other.bytes.AsSpan().SequenceEqual(bytes));

    public override bool Equals(object? obj) => Equals(obj as FileContent);

    public override int GetHashCode() => hash;
}

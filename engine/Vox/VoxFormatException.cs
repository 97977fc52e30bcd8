namespace Kiln.Vox;

/// <summary>Raised when bytes are not a readable VOX file; the message names what is wrong and where.</summary>
public sealed class VoxFormatException : Exception
{
    public VoxFormatException(string message, long offset) : base(message) { Offset = offset; }

    /// <summary>Byte offset in the file where the fault was found.</summary>
    public long Offset { get; }
}

using System.Text;

namespace Kiln.Storage;

/// <summary>
/// Reads text files with a cap on their size, so that a file from outside never costs more
/// memory than the cap: a larger file is refused without being read.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> stateless; any thread.</para>
/// </remarks>
public static class BoundedText
{
    /// <summary>
    /// The file as UTF-8 text (a byte order mark is honoured) when it holds at most
    /// <paramref name="maxBytes"/> bytes; otherwise null with <paramref name="tooLarge"/> set.
    /// Errors of the file system (missing file, no access) pass through as their exceptions.
    /// </summary>
    public static string? Read(string fullPath, long maxBytes, out bool tooLarge)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1);
        tooLarge = false;
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            tooLarge = true;
            return null;
        }
        // Read one byte more than allowed, so a file that grew since its length was read is caught too.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, stream.CanSeek ? stream.Length + 1 : maxBytes + 1)];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes)
        {
            tooLarge = true;
            return null;
        }
        var bytes = buffer.AsSpan(0, filled);
        var preamble = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }
}

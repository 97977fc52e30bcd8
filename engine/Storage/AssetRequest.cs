using System.Text;

namespace Kiln.Storage;

/// <summary>
/// An asynchronous read of one packaged file, made by <see cref="PackagedFiles.Request"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> only managed memory is held; the bytes live as long as the request is
/// referenced.</para>
/// <para><b>Threads:</b> created on the calling (frame) thread; one thread-pool thread reads the file and
/// fills the result before <see cref="Completion"/> completes. Any thread may poll
/// <see cref="IsDone"/>; the result properties hold their final values once it is true and their
/// defaults before.</para>
/// <para><b>Release:</b> nothing to release; the file is closed before the request completes.</para>
/// </remarks>
public sealed class AssetRequest
{
    byte[]? bytes;
    string? error;

    AssetRequest(string path) { Path = path; Completion = Task.CompletedTask; }

    internal static AssetRequest Start(string path, Func<byte[]> read)
    {
        var request = new AssetRequest(path);
        request.Completion = Task.Run(() =>
        {
            try
            {
                request.bytes = read();
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                request.error = $"packaged file '{path}' not found";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                request.error = $"packaged file '{path}' cannot be read: {e.Message.ReplaceLineEndings(" ")}";
            }
        });
        Engine.CurrentOrNull?.Background.Track(request.Completion);
        return request;
    }

    internal static AssetRequest Failed(string path, string error) => new(path) { error = error };

    /// <summary>The relative path as it was asked for.</summary>
    public string Path { get; }

    /// <summary>Completes (never faults) when the read has finished, well or not.</summary>
    public Task Completion { get; private set; }

    public bool IsDone => Completion.IsCompleted;

    public bool Succeeded => IsDone && bytes != null;

    /// <summary>The file's contents; null until done and when the read failed.</summary>
    public byte[]? Bytes => IsDone ? bytes : null;

    /// <summary>Why the read failed; null until done and when it succeeded.</summary>
    public string? Error => IsDone ? error : null;

    /// <summary>The contents as UTF-8 text (a byte order mark is dropped); null when <see cref="Bytes"/> is.</summary>
    public string? Text
    {
        get
        {
            var data = Bytes;
            if (data == null) return null;
            var span = data.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Encoding.UTF8.GetString(span);
        }
    }
}

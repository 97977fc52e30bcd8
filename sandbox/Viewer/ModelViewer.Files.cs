using System.Diagnostics;
using Kiln;

namespace Shardforge;

// The open file read again when it changes on disk, and a VOX file dropped onto the window opened.
public sealed partial class ModelViewer
{
    const double WatchSeconds = 0.5;

    // On the engine's real-time clock: the window's frames advance it as the wall clock does, and a
    // headless host's frames by their frame time, so a test counts frames rather than seconds.
    float lastLook = float.NegativeInfinity;
    (DateTime Written, long Length)? openedStamp, seenStamp;

    /// <summary>The session of the scene that built this viewer; without one, files are neither watched nor dropped.</summary>
    public ViewerSession? Session { get; set; }

    /// <summary>Its modification time and length: a change of either is a change of the file.</summary>
    static (DateTime, long)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    void WatchFile()
    {
        if (Session == null) return;
        TakeDroppedFile();
        if (float.IsNegativeInfinity(lastLook)) lastLook = Time.RealElapsed;
        if (Time.RealElapsed - lastLook < WatchSeconds) return;
        lastLook = Time.RealElapsed;
        var now = Stamp(FilePath);
        // Read again only once the change has held for one look, so a file still being written is not read half-way.
        bool settled = now != null && now == seenStamp;
        seenStamp = now;
        if (!settled || now == openedStamp || IsLoading) return;
        Log.Info("Viewer: " + Path.GetFileName(FilePath) + " changed on disk; reading it again");
        Session.Note = Path.GetFileName(FilePath) + " changed on disk: read again";
        Session.Kept = (Yaw, Pitch, Distance, Target, Mode);
        Reopen();
    }

    void TakeDroppedFile()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        string? vox = dropped.FirstOrDefault(p => p.EndsWith(".vox", StringComparison.OrdinalIgnoreCase));
        if (vox == null)
        {
            Session!.Note = Path.GetFileName(dropped[0]) + " is not a .vox file: still showing " + Path.GetFileName(FilePath);
            Log.Warning("Viewer: " + Session.Note);
            UpdateInfo();
            return;
        }
        Log.Info("Viewer: opening " + vox + ", dropped onto the window");
        Session!.FilePath = vox;
        Session.Note = null;
        Session.Kept = null;
        Reopen();
    }

    void Reopen() => SceneObject.Engine.Scenes.LoadScene(Session!.SceneIndex);

    /// <summary>After a reload of the same file: the view and mode the player had.</summary>
    void RestoreKept()
    {
        if (Session?.Kept is not { } kept) return;
        Session.Kept = null;
        Yaw = kept.Yaw;
        Pitch = kept.Pitch;
        Distance = Math.Clamp(kept.Distance, minDistance, maxDistance);
        Target = kept.Target;
        if (kept.Mode != Mode) SetMode(kept.Mode);
    }
}

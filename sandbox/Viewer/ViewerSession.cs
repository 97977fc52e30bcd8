using System.Numerics;

namespace Shardforge;

/// <summary>
/// What the viewer's scene keeps from one build to the next: the file it shows (a dropped file
/// takes its place) and, when the same file is read again because it changed on disk, the view
/// and the mode the player had, so the reload does not throw them away. Frame thread only.
/// </summary>
public sealed class ViewerSession
{
    public ViewerSession(string filePath, int sceneIndex)
    {
        FilePath = filePath ?? throw new ArgumentNullException(nameof(filePath));
        SceneIndex = sceneIndex;
    }

    /// <summary>The file to show next time the scene is built.</summary>
    public string FilePath { get; set; }

    /// <summary>The scene the viewer is registered as; loading it again rebuilds the viewer.</summary>
    public int SceneIndex { get; }

    /// <summary>A line for the corner saying why the last change of file happened, or was refused.</summary>
    public string? Note { get; set; }

    /// <summary>The view and mode to put back after a reload of the same file; null for a new file.</summary>
    public (float Yaw, float Pitch, float Distance, Vector3 Target, VoxelObject.DestructionType Mode)? Kept { get; set; }
}

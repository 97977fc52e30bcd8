namespace Kiln;

/// <summary>
/// Draws on top of the 3D scene in screen space (the UI canvas, debug overlays). Only the window
/// host calls it, between its 3D pass and the end of the frame. Main thread only.
/// </summary>
public interface IOverlayDrawer
{
    int DrawOrder => 0;

    /// <summary>
    /// Called after the frame's tick, before anything is drawn: whether this frame's overlay would
    /// differ from the one the last drawn frame showed. When the whole picture is unchanged the
    /// window host draws nothing that frame, so an overlay that cannot tell says true (the default).
    /// </summary>
    bool PrepareOverlay(int renderWidth, int renderHeight) => true;

    void DrawOverlay(int renderWidth, int renderHeight);
}

namespace Kiln;

/// <summary>
/// Draws on top of the 3D scene in screen space (the UI canvas, debug overlays). Only the window
/// host calls it, between its 3D pass and the end of the frame. Main thread only.
/// </summary>
public interface IOverlayDrawer
{
    int DrawOrder => 0;
    void DrawOverlay(int renderWidth, int renderHeight);
}

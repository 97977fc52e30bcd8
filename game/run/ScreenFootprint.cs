using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The screen box of a drawn piece (the running character), for what keeps clear of it: screen
/// labels are drawn over the world and must not cover it.
/// </summary>
public sealed class ScreenFootprint : Component
{
    /// <summary>The part whose meshes count (the character's body with what it holds); this object when unset.</summary>
    public Transform? drawn;

    int frame = -1;
    UiRect? box;

    /// <summary>
    /// The box in screen pixels (origin bottom left) in this frame's picture, or null when nothing
    /// of it shows. Read after the frame's movement (late update): it is worked out once a frame
    /// for every label that keeps clear of it.
    /// </summary>
    public UiRect? Box
    {
        get
        {
            if (frame == Time.FrameCount) return box;
            frame = Time.FrameCount;
            var camera = Camera.Main;
            var root = drawn?.SceneObject ?? SceneObject;
            box = camera == null || !root.ActiveInHierarchy ? null : ScreenBox.OfDrawn(camera, root);
            return box;
        }
    }
}

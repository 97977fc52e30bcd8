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

    /// <summary>The box in screen pixels (origin bottom left) as the piece stands now, or null when nothing of it shows.</summary>
    public UiRect? Box
    {
        get
        {
            var camera = Camera.Main;
            var root = drawn?.SceneObject ?? SceneObject;
            return camera == null || !root.ActiveInHierarchy ? null : ScreenBox.OfDrawn(camera, root);
        }
    }
}

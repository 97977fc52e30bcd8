/*
 * Builds a panel holding one outlined caption, then shows or hides it by switching the whole scene
 * object, caption included.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>A panel that only names its phase: shown while its phase is current.</summary>
public sealed class PhasePanel : UiBase
{
    public override void ShowUi() => SceneObject.SetActive(true);
    public override void HideUi() => SceneObject.SetActive(false);

    public static PhasePanel Build(Transform root, string name, string caption)
    {
        var panel = new SceneObject(name, root);
        var label = UiStyle.TextLabel(panel.Transform, "Caption", caption, 90, Color.White);
        label.Anchor = Anchor.Top;
        label.Transform.LocalPosition = new Vector3(0, -300, 0);
        label.Outline = true;
        var p = panel.AddComponent<PhasePanel>();
        // Starts hidden; the returned reference still lets a caller run ShowUi while the object is
        // inactive.
        panel.SetActive(false);
        return p;
    }
}

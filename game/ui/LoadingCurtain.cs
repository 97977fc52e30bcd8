using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// Covers the window while the game scene is being set up: the first picture drawn after the
/// scene is built comes before its components have started (no gold on the counter yet, no
/// pickaxe on the holder). From its first update on, when everything has started, it fades out
/// in real time and switches itself off.
/// </summary>
public sealed class LoadingCurtain : Component
{
    public const float FadeSeconds = 0.25f;

    UiElement? element;
    bool fading;

    protected override void Awake() => element = GetComponent<UiElement>();

    protected override void Update()
    {
        if (element == null) { SceneObject.SetActive(false); return; }
        // The first update only marks the start: this frame's picture is the first complete one.
        if (!fading) { fading = true; return; }
        element.Alpha -= Time.UnscaledDeltaTime / FadeSeconds;
        if (element.Alpha <= 0f) SceneObject.SetActive(false);
    }
}

using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// One of the three small gates behind the main gate. Armed once its sword is forged; passing
/// an armed gate puts that sword into the character's hand. Each says which sword it gives: its
/// kind's name over it and that sword (of the current model level) in its frame, a dark
/// silhouette and a dim name while it waits, the sword itself, a glow and "READY" once armed.
/// </summary>
public sealed class SmallGate : Component
{
    public Sword? tempSword;
    bool _isActive;

    /// <summary>The look of an armed gate (a glow over it), shown while <see cref="isActive"/>.</summary>
    public SceneObject? armedLook;
    /// <summary>The sword this gate gives, one per model level: silhouettes while unarmed, the swords themselves once armed.</summary>
    public List<SceneObject> lockedImages = new(), armedImages = new();
    /// <summary>The kind's name over the gate and the line under it that says whether it is armed.</summary>
    public Label? kindLabel, stateLabel;
    /// <summary>The kind's colour, for the name once armed.</summary>
    public Color kindColour = Color.White;

    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            ShowState();
        }
    }

    protected override void OnEnable() => ShowState();

    bool signsShown = true;

    // Once the sword is in hand the gates are behind the run: their signs would only hang over it.
    // They go clear rather than inactive, so their anchors still remove them with the gate.
    protected override void Update()
    {
        bool choosing = EngineInstance<PlayerController>.Value is not { isPickaxe: false };
        if (choosing == signsShown) return;
        signsShown = choosing;
        ShowState();
    }

    /// <summary>Shows the armed or waiting look, with the sword of the current model level.</summary>
    public void ShowState()
    {
        armedLook?.SetActive(_isActive);
        int level = EngineInstance<SwordManager>.Value?.swordModelLevel ?? 0;
        Pick(lockedImages, _isActive ? -1 : level);
        Pick(armedImages, _isActive ? level : -1);
        if (kindLabel != null)
        {
            kindLabel.Color = _isActive ? kindColour : new Color(0.85f, 0.85f, 0.9f, 0.75f);
            kindLabel.Alpha = signsShown ? 1f : 0f;
        }
        if (stateLabel != null)
        {
            stateLabel.Text = _isActive ? "READY" : "FORGING";
            stateLabel.Color = _isActive ? Color.FromHex("7CFF6B") : new Color(0.85f, 0.85f, 0.9f, 0.7f);
            stateLabel.Alpha = signsShown ? 1f : 0f;
        }
    }

    static void Pick(List<SceneObject> images, int index)
    {
        // A model level past the pictures shows the best one there is.
        if (index >= images.Count) index = images.Count - 1;
        for (int i = 0; i < images.Count; i++) images[i].SetActive(i == index);
    }
}

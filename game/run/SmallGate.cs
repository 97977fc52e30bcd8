using Kiln;

namespace Forgerun;

/// <summary>
/// One of the three small gates behind the main gate. Armed once its sword is forged; passing
/// an armed gate puts that sword into the character's hand. <see cref="armedLook"/> is shown
/// while armed so the player can see which gates give a sword.
/// </summary>
public sealed class SmallGate : Component
{
    public Sword? tempSword;
    bool _isActive;

    /// <summary>The look of an armed gate (a glow over it), shown while <see cref="isActive"/>.</summary>
    public SceneObject? armedLook;

    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            armedLook?.SetActive(value);
        }
    }
}

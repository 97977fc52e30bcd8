using Kiln;
using Kiln.Physics;

namespace Forgerun;

/// <summary>
/// A volume across the track just behind the small gates. A character that reaches it still
/// holding the pickaxe (it ran through a small gate whose sword was not forged) gets the forged
/// iron sword, or a new one when none was forged, so every run goes on to the sword run.
/// </summary>
public sealed class SwordFallback : Component
{
    public MainGate? mainGate;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetComponent<PlayerController>();
        if (player == null || !player.isPickaxe) return;
        var iron = mainGate != null && mainGate.SmallGates.Count > 0 ? mainGate.SmallGates[0] : null;
        if (iron is { isActive: true, tempSword: { IsDestroyed: false } }) player.InteractWithSmallGate(iron);
        else player.SetSwordOnHand();
    }
}

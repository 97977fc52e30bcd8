using Kiln;

namespace Forgerun;

/// <summary>A sword template's stats: the damage it deals per hit and the health it starts the sword run with.</summary>
public sealed class Sword : Component
{
    public float damage = 1f;
    public int swordHealth = 10;
}

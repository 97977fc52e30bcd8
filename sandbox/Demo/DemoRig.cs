using Kiln;

namespace Shardforge;

/// <summary>What the demo ground scene is made of, for the overlay and for tests that play it.</summary>
public sealed class DemoRig
{
    public required Movement Player { get; init; }
    public required Camera Camera { get; init; }
    public required CameraController CameraController { get; init; }
    /// <summary>The pause card that Escape opens.</summary>
    public required DemoMenu PauseMenu { get; init; }
    public required Demo_SimpleInventory Inventory { get; init; }
    /// <summary>The weapons in inventory order.</summary>
    public required IReadOnlyList<Demo_Weapon> Weapons { get; init; }
    /// <summary>The destructible models, in the order of their destruction modes (0 to 3).</summary>
    public required IReadOnlyList<VoxelObject> Targets { get; init; }
}

namespace Forgerun;

/// <summary>The tags of the run's trigger volumes and the physics layers of the run's objects.</summary>
public static class RunTags
{
    public const string Gate = "Gate";
    public const string GateExit = "GateExit";
    public const string SmallGate = "SmallGate";
    public const string GoldArea = "GoldArea";
    public const string DiamondArea = "DiamondArea";
    public const string MainGateCheck = "MainGateCheck";
    public const string MainGate = "MainGate";
    public const string Obstacle = "Obstacle";

    /// <summary>Layer of the destructible voxel grounds: the pickaxe's hit searches it.</summary>
    public const int GroundLayer = 8;
    /// <summary>Layer of the trigger volumes along the track.</summary>
    public const int TriggerLayer = 9;
    /// <summary>Layer of the character and the flying ore.</summary>
    public const int RunnerLayer = 10;
    /// <summary>Layer of knocked-out planks: they fall on the ground but never touch the runner.</summary>
    public const int DebrisLayer = 11;
}

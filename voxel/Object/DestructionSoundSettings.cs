namespace Shardforge;

/// <summary>Collision sounds of a voxel object, edited in the scene.</summary>
[Serializable]
public sealed class DestructionSoundSettings
{
    /// <summary>Names of sounds known to the sound manager; one is picked at random per hit.</summary>
    public List<string> collisionClip = ["Destruction1"];

    /// <summary>Strength ÷ this = volume scale, clamped to 0.1 … 2.0.</summary>
    public float soundVolumeScale = 100f;
}

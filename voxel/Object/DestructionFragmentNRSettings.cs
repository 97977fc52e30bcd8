namespace Shardforge;

/// <summary>Random fragment sizes for random-walk chunk removal when the size is not relative to the hit.</summary>
[Serializable]
public sealed class DestructionFragmentNRSettings
{
    /// <summary>Smallest fragment size in voxels, inclusive.</summary>
    public int minFragmentSize = 2;

    /// <summary>Upper bound of the fragment size, exclusive (the largest size is this − 1).</summary>
    public int maxFragmentSize = 10;
}

namespace Shardforge;

/// <summary>Settings of the fragments prepared when a model is built, and of how a hit picks them.</summary>
[Serializable]
public sealed class DestructionPreFragmentSettings
{
    /// <summary>Pick fragments with the worker-job search instead of the direct scan.</summary>
    public bool useJobFragmentation = true;

    /// <summary>Smallest radius of a prepared fragment sphere.</summary>
    public float fragSphereRadiusMin = 2f;

    /// <summary>Largest radius of a prepared fragment sphere.</summary>
    public float fragSphereRadiusMax = 5f;
}

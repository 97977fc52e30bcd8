namespace Shardforge;

/// <summary>Fragment size relative to the hit strength for random-walk chunk removal.</summary>
[Serializable]
public sealed class DestructionFragmentRSettings
{
    /// <summary>Fragment size = strength × this, rounded.</summary>
    public float relativeFragmentScale = 0.5f;
}

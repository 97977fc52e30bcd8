namespace Kiln.Collections;

/// <summary>Whether a new <see cref="NativeArray{T}"/> starts zero-filled.</summary>
public enum NativeArrayOptions
{
    /// <summary>Every element starts as zero (the default).</summary>
    ClearMemory,

    /// <summary>
    /// The elements start with whatever the memory held before, for arrays the owner overwrites
    /// completely before anything reads them: large arrays then skip a pass over their memory.
    /// </summary>
    UninitializedMemory,
}

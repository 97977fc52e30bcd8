namespace Kiln.Collections;

/// <summary>
/// How long an unmanaged container is meant to live. Every lifetime needs an explicit
/// <c>Dispose</c>; the lifetime is recorded so that <see cref="NativeAllocations.LiveCountOf"/> can
/// show which kind of allocation was left behind.
/// </summary>
public enum Allocator
{
    /// <summary>Scratch memory used and released within one call on one thread.</summary>
    Temp,

    /// <summary>Scratch memory of one job or one job iteration, released before the iteration ends.</summary>
    TempJob,

    /// <summary>Memory kept across frames, released by its owner (for example a mesh builder).</summary>
    Persistent,
}

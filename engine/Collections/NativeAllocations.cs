namespace Kiln.Collections;

/// <summary>
/// Counts live unmanaged containers per <see cref="Allocator"/>: a container counts from its
/// construction until its first <c>Dispose</c>. Since the containers have no finalizer, a
/// container that is dropped without being released stays in the count for good, which is how
/// tests and debug overlays spot leaks. Every container counts in the process totals
/// (<see cref="ProcessLiveCount"/>) and in the <see cref="AllocationScope"/> it was made in, if any;
/// <see cref="LiveCount"/> reads the calling code's scope, so a test that opens one sees its own
/// containers only, whatever runs beside it.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> holds only counters; the memory behind them belongs to the containers
/// and to the reuse cache (which is process-wide: blocks are freed on whichever thread releases them).</para>
/// <para><b>Threads:</b> every member is safe on any thread.</para>
/// <para><b>Release:</b> nothing to release.</para>
/// </remarks>
public static class NativeAllocations
{
    static readonly int[] live = new int[3];

    /// <summary>Live allocations of all lifetimes together in the current <see cref="AllocationScope"/> (without one, in the process).</summary>
    public static int LiveCount => AllocationScope.Current?.LiveCount ?? ProcessLiveCount;

    /// <summary>Live allocations of one lifetime in the current <see cref="AllocationScope"/> (without one, in the process).</summary>
    public static int LiveCountOf(Allocator allocator) => AllocationScope.Current?.LiveCountOf(allocator) ?? Volatile.Read(ref live[Slot(allocator)]);

    /// <summary>Live allocations of all lifetimes in the whole process.</summary>
    public static int ProcessLiveCount => Sum(live);

    internal static int Sum(int[] counts)
    {
        int sum = 0;
        for (int i = 0; i < counts.Length; i++) sum += Volatile.Read(ref counts[i]);
        return sum;
    }

    /// <summary>Bytes of released large blocks kept for the next allocation of their size.</summary>
    public static long CachedBytes => LargeBlockCache.CachedBytes;

    /// <summary>Most bytes kept for reuse (64 MB unless changed); 0 turns the reuse off. Lowering it frees blocks at once.</summary>
    public static long CacheLimit
    {
        get => LargeBlockCache.Limit;
        set => LargeBlockCache.Limit = value;
    }

    /// <summary>Frees every block kept for reuse, for example after a level is unloaded.</summary>
    public static void Trim() => LargeBlockCache.Trim();

    internal static void Added(Allocator allocator, AllocationScope? scope)
    {
        int slot = Slot(allocator);
        Interlocked.Increment(ref live[slot]);
        for (; scope != null; scope = scope.Outer) Interlocked.Increment(ref scope.Live[slot]);
    }

    internal static void Removed(Allocator allocator, AllocationScope? scope)
    {
        int slot = Slot(allocator);
        Interlocked.Decrement(ref live[slot]);
        for (; scope != null; scope = scope.Outer) Interlocked.Decrement(ref scope.Live[slot]);
    }

    /// <summary>Throws for a value outside the enumeration, before anything is allocated.</summary>
    internal static void Validate(Allocator allocator) => Slot(allocator);

    internal static int Slot(Allocator allocator) =>
        (uint)allocator < (uint)live.Length
            ? (int)allocator
            : throw new ArgumentException($"allocator {(int)allocator} is not a known lifetime", nameof(allocator));
}

using System.Runtime.InteropServices;

namespace Kiln.Collections;

/// <summary>
/// Native memory for the containers. Blocks of at least <see cref="MinimumBytes"/> with a
/// lifetime of <see cref="Allocator.TempJob"/> or <see cref="Allocator.Persistent"/> are kept
/// after release, up to <see cref="Limit"/> bytes together, and handed out again to the next
/// request of the same size class. A rebuild that allocates the same large arrays as the previous
/// one (a mesh builder's cell copy, say) then finds memory that is already mapped instead of
/// faulting in fresh pages and having the allocator zero them. Sizes are rounded up to a class
/// (at most an eighth more than asked for) so that a buffer whose size drifts a little between
/// rebuilds still finds its block. A block released with the promise that it is all zeros is
/// kept as such and serves the next zero-filled request without a pass over its memory.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> a block handed out belongs to the container that asked for it until that
/// container gives it back with <see cref="Free"/>; a cached block belongs to the cache alone.</para>
/// <para><b>Threads:</b> every member is safe on any thread; the cache's list is guarded by one lock,
/// which only large allocations take.</para>
/// <para><b>Release:</b> cached blocks are freed by <see cref="Trim"/>, by lowering <see cref="Limit"/>,
/// when a newer block pushes them out, and when the process exits.</para>
/// </remarks>
internal static unsafe class LargeBlockCache
{
    public const long MinimumBytes = 1 << 20;

    // Oldest first, so that a block that would overflow the limit pushes out the least recently
    // released ones.
    static readonly List<(nint block, long bytes, bool zeroed)> cached = [];
    static long cachedBytes;
    static long limit = 64L << 20;
    static int hits;

    static LargeBlockCache()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Trim();
    }

    /// <summary>Most bytes kept for reuse; lowering it frees the oldest blocks at once.</summary>
    public static long Limit
    {
        get => Volatile.Read(ref limit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (cached)
            {
                limit = value;
                TrimTo(value);
            }
        }
    }

    public static long CachedBytes => Volatile.Read(ref cachedBytes);

    /// <summary>Large requests served from the cache since the process started.</summary>
    public static int Hits => Volatile.Read(ref hits);

    /// <summary>The bytes actually allocated for a request of <paramref name="bytes"/>.</summary>
    public static long SizeClass(long bytes, Allocator allocator)
    {
        if (!Caches(bytes, allocator)) return bytes;
        // Steps of an eighth of the largest power of two not above the size.
        long step = (long)(1UL << (63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)bytes))) >> 3;
        return (bytes + step - 1) / step * step;
    }

    /// <summary>
    /// A block of at least <paramref name="bytes"/>; the caller frees it with <see cref="Free"/>
    /// passing the same size and lifetime. With <paramref name="clear"/> it is zero-filled.
    /// </summary>
    public static void* Allocate(long bytes, Allocator allocator, bool clear)
    {
        long size = SizeClass(bytes, allocator);
        if (Caches(bytes, allocator))
        {
            void* reused = Take(size, clear, out bool zeroed);
            if (reused != null)
            {
                if (clear && !zeroed) NativeMemory.Clear(reused, (nuint)size);
                return reused;
            }
        }
        // A fresh large block from the system is zero already; calloc knows when to skip the pass.
        return clear ? NativeMemory.AllocZeroed((nuint)size) : NativeMemory.Alloc((nuint)size);
    }

    /// <summary>
    /// Releases a block of <see cref="Allocate"/>, keeping it for reuse when it is large;
    /// <paramref name="zeroed"/> promises that every byte of the block (its whole size class) is zero.
    /// </summary>
    public static void Free(void* block, long bytes, Allocator allocator, bool zeroed = false)
    {
        long size = SizeClass(bytes, allocator);
        if (!Caches(bytes, allocator) || size > Limit)
        {
            NativeMemory.Free(block);
            return;
        }
        lock (cached)
        {
            TrimTo(limit - size);
            if (size <= limit)
            {
                cached.Add(((nint)block, size, zeroed));
                cachedBytes += size;
                return;
            }
        }
        NativeMemory.Free(block);
    }

    /// <summary>Frees every cached block.</summary>
    public static void Trim()
    {
        lock (cached) TrimTo(0);
    }

    static bool Caches(long bytes, Allocator allocator) =>
        bytes >= MinimumBytes && allocator is Allocator.TempJob or Allocator.Persistent;

    // A zero-filled request prefers a block known to be zero, any other request one that is not,
    // so that zeroed blocks stay for the requests that need them.
    static void* Take(long size, bool wantZeroed, out bool zeroed)
    {
        zeroed = false;
        lock (cached)
        {
            // Newest first: its pages are the likeliest still to be in the caches.
            int pick = -1;
            for (int i = cached.Count - 1; i >= 0; i--)
            {
                if (cached[i].bytes != size) continue;
                if (cached[i].zeroed == wantZeroed) { pick = i; break; }
                if (pick < 0) pick = i;
            }
            if (pick < 0) return null;
            nint block = cached[pick].block;
            zeroed = cached[pick].zeroed;
            cached.RemoveAt(pick);
            cachedBytes -= size;
            hits++;
            return (void*)block;
        }
    }

    // Caller holds the lock.
    static void TrimTo(long keep)
    {
        while (cachedBytes > Math.Max(keep, 0) && cached.Count > 0)
        {
            (nint block, long bytes, _) = cached[0];
            cached.RemoveAt(0);
            cachedBytes -= bytes;
            NativeMemory.Free((void*)block);
        }
    }
}

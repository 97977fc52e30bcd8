using System.Runtime.InteropServices;

namespace Shardforge;

/// <summary>
/// Scratch memory of the greedy sweep per thread: the slice's face bits, its gathered colours and
/// its staged quads. A job iteration borrows the current thread's blocks instead of allocating
/// containers, so warm rebuilds make no objects and no native allocations for them.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> each block belongs to the thread whose thread-static slot holds it; the
/// blocks are native memory outside the container counts.</para>
/// <para><b>Threads:</b> a block is touched only by the sweep running on its thread (the sweep never
/// waits for other jobs, so no second sweep runs nested on the same thread).</para>
/// <para><b>Release:</b> a block grows when an iteration needs more and is kept between iterations up
/// to <see cref="KeepBytes"/>; <see cref="EndIteration"/> frees a larger one, so a huge grid does not
/// pin its scratch on every worker. The kept blocks live as long as their thread (the engine's
/// workers live as long as the process).</para>
/// </remarks>
internal static unsafe class SweepScratch
{
    /// <summary>Bytes of one block a thread keeps after an iteration.</summary>
    public const int KeepBytes = 1 << 20;

    struct Block
    {
        public void* Pointer;
        public nuint Bytes;
    }

    [ThreadStatic] static Block faces, colors, quads;

    /// <summary>The face-bit block, at least <paramref name="bytes"/> long, contents undefined.</summary>
    public static void* Faces(long bytes) => Get(ref faces, bytes);

    /// <summary>The gathered-colour block, at least <paramref name="bytes"/> long, contents undefined.</summary>
    public static void* Colors(long bytes) => Get(ref colors, bytes);

    /// <summary>The staged-quad block, at least <paramref name="bytes"/> long, contents undefined.</summary>
    public static void* Quads(long bytes) => Get(ref quads, bytes);

    /// <summary>Frees this thread's blocks beyond <see cref="KeepBytes"/>; the sweep calls it when an iteration ends.</summary>
    public static void EndIteration()
    {
        Shrink(ref faces);
        Shrink(ref colors);
        Shrink(ref quads);
    }

    static void* Get(ref Block block, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (block.Pointer == null || block.Bytes < (nuint)bytes)
        {
            // Grown by half again, so that slowly rising sizes do not reallocate every time.
            nuint size = (nuint)Math.Max(bytes + bytes / 2, 256);
            NativeMemory.Free(block.Pointer);
            block = default;
            block.Pointer = NativeMemory.Alloc(size);
            block.Bytes = size;
        }
        return block.Pointer;
    }

    static void Shrink(ref Block block)
    {
        if (block.Bytes <= KeepBytes) return;
        NativeMemory.Free(block.Pointer);
        block = default;
    }
}

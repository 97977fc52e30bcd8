using System.Runtime.InteropServices;

namespace Kiln.Collections;

/// <summary>
/// A fixed-length array of unmanaged values in native memory, zero-filled at allocation unless
/// the owner asks for <see cref="NativeArrayOptions.UninitializedMemory"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the code that constructs the array owns the memory and must call
/// <see cref="Dispose"/>; there is deliberately no finalizer, so a forgotten array is not freed
/// behind the owner's back but stays visible in <see cref="NativeAllocations.LiveCountOf"/>.</para>
/// <para><b>Threads:</b> the array has no locking. One thread at a time uses it — the owner on the
/// frame thread, or a worker job while the job runs (jobs hold the array through their job record);
/// iterations of a parallel job may share it when each touches its own elements or claims slots
/// atomically through <see cref="GetUnsafePtr"/>.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> (or <see cref="DisposeClearing"/>) gives the memory
/// back at once — a large block to the engine's reuse cache, a small one to the system; after that
/// every element access throws <see cref="ObjectDisposedException"/>, and releasing again does
/// nothing. Dispose only after the jobs using the array have completed.</para>
/// </remarks>
public sealed unsafe class NativeArray<T> : NativeBlock<T>, IDisposable where T : unmanaged
{
    // Whether the whole block started zero-filled, so that zeroing the elements again leaves it all zeros.
    bool cleared;

    /// <summary>Allocates <paramref name="length"/> zero-filled elements.</summary>
    public NativeArray(int length, Allocator allocator)
        : this(length, allocator, NativeArrayOptions.ClearMemory)
    {
    }

    /// <summary>
    /// Allocates <paramref name="length"/> elements, zero-filled unless <paramref name="options"/>
    /// is <see cref="NativeArrayOptions.UninitializedMemory"/>: then they hold arbitrary bits until
    /// the owner writes them.
    /// </summary>
    public NativeArray(int length, Allocator allocator, NativeArrayOptions options)
        : base(allocator, "array")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        NativeAllocations.Validate(allocator);
        if (options is not (NativeArrayOptions.ClearMemory or NativeArrayOptions.UninitializedMemory))
            throw new ArgumentException($"options {(int)options} is not a known option", nameof(options));
        cleared = options == NativeArrayOptions.ClearMemory;
        buffer = (nint)LargeBlockCache.Allocate(Bytes(length), allocator, cleared);
        this.length = length;
        NativeAllocations.Added(allocator, Scope);
    }

    /// <summary>Allocates an array holding a copy of <paramref name="source"/>.</summary>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator)
        : base(allocator, "array")
    {
        NativeAllocations.Validate(allocator);
        buffer = (nint)LargeBlockCache.Allocate(Bytes(source.Length), allocator, clear: false);
        length = source.Length;
        source.CopyTo(new Span<T>((T*)buffer, length));
        NativeAllocations.Added(allocator, Scope);
    }

    /// <summary>
    /// Gives the array a new block of <paramref name="length"/> elements (zero-filled unless
    /// <paramref name="options"/> is <see cref="NativeArrayOptions.UninitializedMemory"/>), releasing
    /// its current block first if it still has one; a released array becomes live again. The same
    /// object lives on with the allocator it was made with, so an owner that rebuilds containers of
    /// changing sizes makes no new objects. Owner only, while no job uses the array.
    /// </summary>
    public void Reallocate(int length, NativeArrayOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (options is not (NativeArrayOptions.ClearMemory or NativeArrayOptions.UninitializedMemory))
            throw new ArgumentException($"options {(int)options} is not a known option", nameof(options));
        Release(zeroed: false);
        bool clear = options == NativeArrayOptions.ClearMemory;
        nint block = (nint)LargeBlockCache.Allocate(Bytes(length), Allocator, clear);
        cleared = clear;
        this.length = length;
        buffer = block;
        NativeAllocations.Added(Allocator, Scope);
    }

    /// <summary>Overwrites every element; <paramref name="source"/> must have exactly <see cref="Length"/> elements.</summary>
    public void CopyFrom(ReadOnlySpan<T> source)
    {
        T* p = Live();
        if (source.Length != length)
            throw new ArgumentException($"source has {source.Length} elements, the array {length}", nameof(source));
        source.CopyTo(new Span<T>(p, length));
    }

    /// <summary>Frees the memory; a second call does nothing.</summary>
    public void Dispose() => Release(zeroed: false);

    /// <summary>
    /// Zeroes the first <paramref name="used"/> elements and frees the memory, for an owner that
    /// wrote no element past them: a zero-filled array's block then goes back all zeros, and the
    /// next zero-filled array of its size skips clearing it. A second call does nothing. The owner
    /// vouches for the "no element past them" part: a stray write past <paramref name="used"/>
    /// would reach the next zero-filled array of that size.
    /// </summary>
    public void DisposeClearing(int used)
    {
        T* p = (T*)buffer;
        if (p == null) return;
        int count = Math.Clamp(used, 0, length);
        NativeMemory.Clear(p, (nuint)((long)count * sizeof(T)));
        Release(zeroed: cleared);
    }

    void Release(bool zeroed)
    {
        T* p = TakeBlock();
        if (p == null) return;
        LargeBlockCache.Free(p, Bytes(length), Allocator, zeroed);
        NativeAllocations.Removed(Allocator, Scope);
    }
}

namespace Kiln.Collections;

/// <summary>
/// What <see cref="NativeArray{T}"/> and <see cref="NativeList{T}"/> share: unmanaged values in one
/// block of native memory, their count, the bounds-checked access to them, and the rule that every
/// access after the block is released throws <see cref="ObjectDisposedException"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the code that constructs the array or list owns the block (see theirs).</para>
/// <para><b>Threads:</b> no locking; one thread at a time, as the array and the list say.</para>
/// <para><b>Release:</b> the array or list frees the block in its <see cref="IDisposable.Dispose"/>;
/// <see cref="TakeBlock"/> hands the block out exactly once, so two releases never free twice.</para>
/// </remarks>
public abstract unsafe class NativeBlock<T> where T : unmanaged
{
    // Zero once released; swapped atomically in TakeBlock.
    private protected nint buffer;
    private protected int length;
    readonly string noun;

    private protected NativeBlock(Allocator allocator, string noun)
    {
        Allocator = allocator;
        this.noun = noun;
        Scope = AllocationScope.Current;
    }

    /// <summary>The scope the container counts in from construction to release (null: the process totals only).</summary>
    private protected AllocationScope? Scope { get; }

    /// <summary>Number of elements; 0 once released.</summary>
    public int Length => buffer == 0 ? 0 : length;

    /// <summary>The lifetime the memory was allocated with.</summary>
    public Allocator Allocator { get; }

    /// <summary>True from construction until the first <see cref="IDisposable.Dispose"/>.</summary>
    public bool IsCreated => buffer != 0;

    /// <summary>The element at <paramref name="index"/> (below <see cref="Length"/>), by reference.</summary>
    public ref T this[int index]
    {
        get
        {
            T* p = Live();
            if ((uint)index >= (uint)length)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"index must be in 0..{length - 1}");
            return ref p[index];
        }
    }

    /// <summary>The elements as a span; the span is invalid once the memory is released (for a list, also after it grows).</summary>
    public Span<T> AsSpan() => new(Live(), length);

    /// <summary>A managed copy of the elements.</summary>
    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>
    /// The first element's address, for hot loops without bounds checks. The pointer dangles once
    /// the memory is released (for a list, also after an append that grows it).
    /// </summary>
    public T* GetUnsafePtr() => Live();

    private protected static long Bytes(long count) => count * sizeof(T);

    /// <summary>The block, taken out of the container: null if it was released already.</summary>
    private protected T* TakeBlock() => (T*)Interlocked.Exchange(ref buffer, 0);

    private protected T* Live()
    {
        T* p = (T*)buffer;
        if (p == null) throw new ObjectDisposedException(GetType().Name, $"the {noun} has been released");
        return p;
    }
}

namespace Kiln.Collections;

/// <summary>
/// A growable list of unmanaged values in native memory. It counts as one allocation in
/// <see cref="NativeAllocations"/> however often it grows.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the code that constructs the list owns the memory and must call
/// <see cref="Dispose"/>; there is deliberately no finalizer, so a forgotten list is not freed
/// behind the owner's back but stays visible in <see cref="NativeAllocations.LiveCountOf"/>.</para>
/// <para><b>Threads:</b> no locking and no concurrent appends. One thread at a time uses it — the
/// owner on the frame thread, or a single job while that job runs. Growing moves the elements, so
/// spans and pointers taken earlier are invalid after an append.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> gives the memory back at once (a large block to the
/// engine's reuse cache, a small one to the system); after that every access throws
/// <see cref="ObjectDisposedException"/>, and releasing again does nothing. Dispose only after the
/// job using the list has completed.</para>
/// </remarks>
public sealed unsafe class NativeList<T> : NativeBlock<T>, IDisposable where T : unmanaged
{
    int capacity;

    /// <summary>An empty list with room for <paramref name="initialCapacity"/> elements before it grows.</summary>
    public NativeList(int initialCapacity, Allocator allocator)
        : base(allocator, "list")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        NativeAllocations.Validate(allocator);
        buffer = (nint)LargeBlockCache.Allocate(Bytes(initialCapacity), allocator, clear: false);
        capacity = initialCapacity;
        NativeAllocations.Added(allocator, Scope);
    }

    /// <summary>Elements that fit before the list grows; 0 once released.</summary>
    public int Capacity => buffer == 0 ? 0 : capacity;

    /// <summary>Appends one element.</summary>
    public void Add(in T item)
    {
        T* p = Live();
        if (length == capacity)
        {
            // The item may live in this list's own memory, which growing frees.
            T copy = item;
            p = Grow(length + 1, ReadOnlySpan<T>.Empty);
            p[length++] = copy;
            return;
        }
        p[length++] = item;
    }

    /// <summary>Appends all of <paramref name="items"/>, which may be a span of this very list.</summary>
    public void AddRange(ReadOnlySpan<T> items)
    {
        T* p = Live();
        if (items.Length > capacity - length)
        {
            Grow(checked(length + items.Length), items);
        }
        else
        {
            items.CopyTo(new Span<T>(p + length, items.Length));
        }
        length += items.Length;
    }

    /// <summary>Removes all elements and keeps the capacity.</summary>
    public void Clear()
    {
        Live();
        length = 0;
    }

    /// <summary>Frees the memory; a second call does nothing.</summary>
    public void Dispose()
    {
        T* p = TakeBlock();
        if (p == null) return;
        LargeBlockCache.Free(p, Bytes(capacity), Allocator);
        NativeAllocations.Removed(Allocator, Scope);
    }

    // Moves the elements into a larger block and writes `appended` after them before the old
    // block is freed, so `appended` may point into the old block.
    T* Grow(int needed, ReadOnlySpan<T> appended)
    {
        int newCapacity = (int)Math.Clamp(Math.Max((long)capacity * 2, 4), needed, int.MaxValue);
        T* old = (T*)buffer;
        T* grown = (T*)LargeBlockCache.Allocate(Bytes(newCapacity), Allocator, clear: false);
        new ReadOnlySpan<T>(old, length).CopyTo(new Span<T>(grown, newCapacity));
        appended.CopyTo(new Span<T>(grown + length, newCapacity - length));
        buffer = (nint)grown;
        LargeBlockCache.Free(old, Bytes(capacity), Allocator);
        capacity = newCapacity;
        return grown;
    }
}

namespace Kiln.Collections;

/// <summary>
/// A count of the unmanaged containers made inside it, apart from everything else the process does:
/// opened, it becomes the current scope of the calling code (and of the tasks and jobs that code
/// starts), and every container made there counts in it until released. Tests open one to prove that
/// what they did left nothing behind while other tests run beside them. A scope opened inside another
/// counts in both.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> holds only counters.</para>
/// <para><b>Threads:</b> the scope flows with the code that opened it (an async-local value); a job
/// scheduled inside it runs inside it on its worker. The counts are safe to read on any thread.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> ends it as the current scope; containers still live keep
/// their place in its counts.</para>
/// </remarks>
public sealed class AllocationScope : IDisposable
{
    static readonly AsyncLocal<AllocationScope?> ambient = new();
    // A worker runs each job in the scope it was scheduled in; workers carry no async-local values.
    [ThreadStatic] static AllocationScope? onWorker;
    [ThreadStatic] static bool workerOverride;

    internal readonly int[] Live = new int[3];
    /// <summary>The scope that was current when this one opened; its counts include this one's.</summary>
    internal readonly AllocationScope? Outer;

    /// <summary>Opens a scope and makes it current for the calling code.</summary>
    public AllocationScope()
    {
        Outer = ambient.Value;
        ambient.Value = this;
    }

    /// <summary>The scope containers made here count in, or null.</summary>
    public static AllocationScope? Current => workerOverride ? onWorker : ambient.Value;

    /// <summary>Live containers of all lifetimes made in this scope.</summary>
    public int LiveCount => NativeAllocations.Sum(Live);

    /// <summary>Live containers of one lifetime made in this scope.</summary>
    public int LiveCountOf(Allocator allocator) => Volatile.Read(ref Live[NativeAllocations.Slot(allocator)]);

    /// <summary>Runs a worker's share of a job in the scope it was scheduled in.</summary>
    internal static void EnterOnWorker(AllocationScope? scope) { onWorker = scope; workerOverride = true; }

    internal static void LeaveOnWorker() { onWorker = null; workerOverride = false; }

    public void Dispose()
    {
        if (ambient.Value == this) ambient.Value = Outer;
    }
}

using System.Collections.Concurrent;

namespace Kiln;

/// <summary>
/// Immutable values that every engine of the process shares: what a file's bytes make, made once
/// however many engines ask (each test boots an engine of its own, and each would rebuild the same
/// art). Keys must name everything the value depends on, the bytes first (<see cref="Storage.FileContent"/>),
/// so that an engine with other files never receives another's value. Values must never be written
/// after they are made: callers copy what they go on to change, such as a mesh for their own engine.
/// Engine-owned things (meshes, textures, anything with a GPU copy or a scene) stay in each engine's
/// <see cref="AssetCache"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> process-wide; holds managed memory only, up to <see cref="Capacity"/>
/// entries and <see cref="ByteBudget"/> bytes as the callers weigh them. Past either, values are
/// still made, for each caller, but not kept.</para>
/// <para><b>Threads:</b> any thread; when several ask for one key at once, one makes it and the
/// others wait for that value. A make that throws leaves nothing behind, so the next caller tries again.</para>
/// <para><b>Release:</b> never released: what it holds is bounded and lives as long as the process.</para>
/// </remarks>
public static class SharedAssets
{
    /// <summary>The most values kept.</summary>
    public const int Capacity = 1024;

    /// <summary>The most bytes kept, as the callers weigh their values.</summary>
    public const long ByteBudget = 64L << 20;

    static readonly ConcurrentDictionary<object, Lazy<Kept>> entries = new();
    static long keptBytes;

    sealed record Kept(object Value, long Bytes);

    /// <summary>Values kept now.</summary>
    public static int Count => entries.Count;

    /// <summary>
    /// The value kept under <paramref name="key"/>, or the one <paramref name="make"/> returns the
    /// first time; <paramref name="weigh"/> tells how many bytes a made value holds (its key included).
    /// </summary>
    public static T GetOrAdd<TKey, T>(TKey key, Func<TKey, T> make, Func<T, long> weigh) where TKey : notnull where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentNullException.ThrowIfNull(weigh);
        if (entries.TryGetValue(key, out var known)) return (T)known.Value.Value;
        if (entries.Count >= Capacity) return make(key);

        var mine = new Lazy<Kept>(() =>
        {
            var value = make(key) ?? throw new InvalidOperationException("a shared asset cannot be null");
            return new Kept(value, Math.Max(0, weigh(value)));
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        var entry = entries.GetOrAdd(key, mine);
        Kept kept;
        try
        {
            kept = entry.Value;
        }
        catch
        {
            entries.TryRemove(new KeyValuePair<object, Lazy<Kept>>(key, entry));
            throw;
        }
        // Only the caller that added the entry counts its bytes, once; over the budget the value is
        // handed out but not kept.
        if (ReferenceEquals(entry, mine) && Interlocked.Add(ref keptBytes, kept.Bytes) > ByteBudget)
        {
            entries.TryRemove(new KeyValuePair<object, Lazy<Kept>>(key, entry));
            Interlocked.Add(ref keptBytes, -kept.Bytes);
        }
        return (T)kept.Value;
    }
}

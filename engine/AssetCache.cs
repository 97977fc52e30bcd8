namespace Kiln;

/// <summary>
/// Assets an engine loads once and its scenes share: meshes built from models, textures, clips,
/// materials. Each cache names its entries by a key of its own type (a record or a tuple that
/// starts with the cache's name), so two caches never meet. Dropped with the engine.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the engine owns the cache; the cached values hold managed memory (the
/// renderer owns their GPU copies).</para>
/// <para><b>Threads:</b> the engine's thread; one lock guards the table so a stray reader elsewhere
/// cannot corrupt it.</para>
/// <para><b>Release:</b> cleared when the engine is disposed.</para>
/// </remarks>
public sealed class AssetCache
{
    readonly Dictionary<object, object?> entries = new();

    /// <summary>The value cached under <paramref name="key"/>, made by <paramref name="create"/> the first time (null is cached too).</summary>
    public T GetOrAdd<TKey, T>(TKey key, Func<TKey, T> create) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (entries)
            if (entries.TryGetValue(key, out var known)) return (T)known!;
        T made = create(key);
        lock (entries)
        {
            if (entries.TryGetValue(key, out var raced)) return (T)raced!;
            entries[key] = made;
        }
        return made;
    }

    /// <summary>
    /// The value the calling thread's engine keeps under <paramref name="key"/> (see <see cref="GetOrAdd"/>);
    /// without an engine on the thread it is made afresh every time.
    /// </summary>
    public static T GetOrAddCurrent<TKey, T>(TKey key, Func<TKey, T> create) where TKey : notnull =>
        Engine.CurrentOrNull is Engine engine ? engine.Assets.GetOrAdd(key, create) : create(key);

    /// <summary>Entries cached so far.</summary>
    public int Count { get { lock (entries) return entries.Count; } }

    internal void Clear()
    {
        lock (entries) entries.Clear();
    }
}

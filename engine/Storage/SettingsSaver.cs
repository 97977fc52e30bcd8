namespace Kiln.Storage;

/// <summary>
/// Writes the settings stores that asked for an end-of-frame save (<see cref="SettingsStore.SaveAtEndOfFrame"/>)
/// once, after every other system's end of frame, and once more when the engine quits: a burst of
/// changes costs one write and a crash loses at most the current frame.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> each engine has one; it holds the stores with a pending save until it writes them.</para>
/// <para><b>Threads:</b> the engine's thread.</para>
/// <para><b>Release:</b> nothing to release; the engine's quit writes what is still pending.</para>
/// </remarks>
internal sealed class SettingsSaver : IEngineSystem
{
    readonly List<SettingsStore> pending = new();

    /// <summary>Last: everything this frame changed and asked to keep is written once, here.</summary>
    public int Order => int.MaxValue;

    public void Add(SettingsStore store)
    {
        lock (pending) if (!pending.Contains(store)) pending.Add(store);
    }

    public void EndFrame()
    {
        SettingsStore[] stores;
        lock (pending)
        {
            if (pending.Count == 0) return;
            stores = pending.ToArray();
            pending.Clear();
        }
        foreach (var store in stores) Engine.Guard(null, "saving settings", () => store.SaveIfPending());
    }

    public void Shutdown() => EndFrame();
}

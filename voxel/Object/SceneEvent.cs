using Kiln;

namespace Shardforge;

/// <summary>
/// An event whose listeners the scene binds. Raising it calls the listeners in the order they
/// were added; a listener that throws is logged and the others still run. Shared by reference, so
/// every holder sees the same listeners. Main thread only.
/// </summary>
public sealed class SceneEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A snapshot, so a listener may add or remove listeners without upsetting this raise.
        foreach (var listener in listeners.ToArray()) Engine.Guard(null, "scene event listener", listener);
    }
}

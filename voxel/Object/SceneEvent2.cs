using Kiln;

namespace Shardforge;

/// <summary>
/// An event with two arguments whose listeners the scene binds; see <see cref="SceneEvent"/>.
/// Main thread only.
/// </summary>
public sealed class SceneEvent<T1, T2>
{
    readonly List<Action<T1, T2>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 arg1, T2 arg2)
    {
        foreach (var listener in listeners.ToArray()) Engine.Guard(null, "scene event listener", () => listener(arg1, arg2));
    }
}

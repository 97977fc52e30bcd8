using Kiln;

namespace Shardforge;

/// <summary>
/// The one-at-a-time rule of components that keep themselves as their engine's <c>instance</c>
/// (<see cref="EngineInstance{T}"/>): the first to wake takes the place, a later one destroys its own
/// object while the holder lives, and a destroyed holder gives the place up (a destroyed component
/// no longer counts, though the place may still name it). Public because the sandbox's demo singletons
/// follow the same rule.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> frame thread only, like the components that use it.</para>
/// </remarks>
public static class SingleInstance
{
    /// <summary>From <c>Awake</c>: true when <paramref name="self"/> holds the field now; otherwise its object is being destroyed.</summary>
    public static bool Claim<T>(T self) where T : Component
    {
        var instance = EngineInstance<T>.Value;
        if (instance is { IsDestroyed: false } && !ReferenceEquals(instance, self))
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        EngineInstance<T>.Set(self);
        return true;
    }

    /// <summary>From <c>OnDestroy</c>: gives the place up when <paramref name="self"/> holds it.</summary>
    public static void Release<T>(T self) where T : Component => EngineInstance<T>.Release(self);
}

using Kiln;

namespace Shardforge;

/// <summary>
/// The one-at-a-time rule of components that keep themselves in a static <c>instance</c> field:
/// the first to wake takes the field, a later one destroys its own object while the holder lives,
/// and a destroyed holder gives the field up (a destroyed component no longer counts, though a
/// field may still name it). Public because the sandbox's demo singletons follow the same rule.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> frame thread only, like the components that use it.</para>
/// </remarks>
public static class SingleInstance
{
    /// <summary>From <c>Awake</c>: true when <paramref name="self"/> holds the field now; otherwise its object is being destroyed.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance is { IsDestroyed: false } && !ReferenceEquals(instance, self))
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        instance = self;
        return true;
    }

    /// <summary>From <c>OnDestroy</c>: clears the field when <paramref name="self"/> holds it.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Component
    {
        if (ReferenceEquals(instance, self)) instance = null;
    }
}

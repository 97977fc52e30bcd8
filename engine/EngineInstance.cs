using System.Diagnostics.CodeAnalysis;

namespace Kiln;

/// <summary>
/// The one instance of <typeparamref name="T"/> in the calling thread's engine: what a class keeps
/// in a static field elsewhere, kept by the engine instead, so it lives and dies with its engine
/// and two engines on two threads each have their own.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> each thread sees its own current engine's instance (see <see cref="Engine.Current"/>).</para>
/// </remarks>
public static class EngineInstance<T> where T : class
{
    static readonly int slot = EngineInstanceSlots.Next();

    /// <summary>The instance, or null when this thread has no engine or the engine has none.</summary>
    public static T? Value => Engine.CurrentOrNull?.GetInstance(slot) as T;

    public static bool TryGet([NotNullWhen(true)] out T? value) => (value = Value) != null;

    /// <summary>The instance; throws a clear <see cref="InvalidOperationException"/> when there is none.</summary>
    public static T Get() => Value ?? throw new InvalidOperationException(
        Engine.HasCurrent ? $"the running engine has no {typeof(T).Name}" : $"no engine is running on this thread, so there is no {typeof(T).Name}");

    /// <summary>Makes <paramref name="value"/> the current engine's instance (null clears it).</summary>
    public static void Set(T? value) => Engine.Current.SetInstance(slot, value);

    /// <summary>Clears the instance if it is <paramref name="value"/> (from the holder's OnDestroy).</summary>
    public static void Release(T value)
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null && ReferenceEquals(engine.GetInstance(slot), value)) engine.SetInstance(slot, null);
    }
}

internal static class EngineInstanceSlots
{
    static int next = -1;
    internal static int Next() => Interlocked.Increment(ref next);
}

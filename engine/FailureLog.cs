namespace Kiln;

/// <summary>
/// Remembers which frame-loop failures were logged, so that each is logged once. A failure is
/// known by its site (the type of the component, system or tween, and the callback or hook)
/// and the exception's type and message, never by the object itself: objects made during play
/// (one per spawned prop, one per level) neither grow the set nor stay referenced by it after they
/// are destroyed. After <see cref="Limit"/> different failures (messages can still vary without
/// end) one line says that further failures are not logged. Main thread only.
/// </summary>
internal sealed class FailureLog
{
    /// <summary>How many different failures one log reports at most.</summary>
    public const int Limit = 100;

    public const string LimitMessage = "further failures are not logged";

    readonly HashSet<(Type?, string, string)> seen = new();
    bool full;

    /// <summary>True the first time this failure is seen (and the caller logs it), false after.</summary>
    public bool IsFirst(Type? site, string where, Exception e)
    {
        if (full) return false;
        var key = (site, where, e.GetType().FullName + ": " + e.Message);
        if (seen.Contains(key)) return false;
        if (seen.Count >= Limit)
        {
            full = true;
            Log.Error($"{Limit} different failures logged; {LimitMessage}.");
            return false;
        }
        seen.Add(key);
        return true;
    }
}

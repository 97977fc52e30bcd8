/*
 * Keeps delayed calls in one list until the clock passed to Run reaches their due time. Run moves
 * the due ones to a second list before invoking them. The owner's LiveInvokes rises and falls with
 * its entries in the first list, which lets Cancel and IsPending return without a search.
 */
namespace Kiln;

/// <summary>Delayed named calls of components, run after the routines each frame. Main thread only.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public float Due;
        public bool Cancelled;
    }

    readonly Engine engine;
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();

    public InvokeScheduler(Engine engine) { this.engine = engine; }

    public void Schedule(Component owner, string name, float seconds, Action action)
    {
        // A negative delay counts as 0; at Elapsed 10, a delay of 2.5 falls due at 12.5.
        entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = Time.Elapsed + Math.Max(0f, seconds) });
        owner.LiveInvokes++;
    }

    public void Cancel(Component owner, string? name)
    {
        if (owner.LiveInvokes == 0) return;
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        entries.RemoveAll(RemoveCancelled);
    }

    /// <summary>
    /// RemoveAll tests each entry once, so the owner's count drops once per removed entry.
    /// </summary>
    static readonly Predicate<Entry> RemoveCancelled = static e =>
    {
        if (!e.Cancelled) return false;
        e.Owner.LiveInvokes--;
        return true;
    };

    public bool IsPending(Component owner, string? name)
    {
        if (owner.LiveInvokes == 0) return false;
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run(float now)
    {
        if (entries.Count == 0) return;
        due.Clear();
        foreach (var e in entries) if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count == 0) return;
        // Earliest first; List.Sort is unstable, so equal due times have no guaranteed order.
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        // Done before any action runs, so an action can schedule itself again; the new entry waits
        // for a later Run, even with zero delay.
        foreach (var e in due) { entries.Remove(e); e.Owner.LiveInvokes--; }
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            Engine.Guard(e.Owner, $"delayed call '{e.Name}'", e.Action);
        }
    }
}

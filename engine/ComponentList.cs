namespace Kiln;

/// <summary>
/// An ordered list of components that tolerates removal while it is being walked: removed slots
/// turn null and are compacted after the next walk (or when the array is full), not on every
/// removal, so destroying many components costs one pass. Each component remembers its slot.
/// </summary>
internal sealed class ComponentList
{
    Component?[] items = new Component?[64];
    int count, holes, walking;
    readonly Func<Component, int> getSlot;
    readonly Action<Component, int> setSlot;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (count == items.Length && holes > 0 && walking == 0) Compact();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        setSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = getSlot(c);
        if (slot < 0) return;
        items[slot] = null;
        setSlot(c, -1);
        holes++;
    }

    /// <summary>Calls <paramref name="action"/> for every component present when the walk began.</summary>
    public void ForEach(Action<Component> action)
    {
        walking++;
        try
        {
            int end = count;
            for (int i = 0; i < end; i++)
            {
                var c = items[i];
                if (c != null) action(c);
            }
        }
        finally
        {
            if (--walking == 0 && holes > 0) Compact();
        }
    }

    /// <summary>Like <see cref="ForEach"/>, but also reaches the components added during the walk.</summary>
    public void ForEachIncludingAdded(Action<Component> action)
    {
        walking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c != null) action(c);
            }
        }
        finally
        {
            if (--walking == 0 && holes > 0) Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            if (w != r) { items[w] = c; setSlot(c, w); }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

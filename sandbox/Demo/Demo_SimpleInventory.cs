using Kiln;

namespace Shardforge;

/// <summary>
/// Switches the demo's weapons with the mouse wheel: wheel up selects the previous item, wheel
/// down the next, wrapping at both ends. The selected item's overlay is shown and its objects
/// switched. Frame thread only.
/// </summary>
public sealed class Demo_SimpleInventory : Component
{
    public List<Item> items = new();
    public int currentItem;

    protected override void Start()
    {
        foreach (var item in items) SetOverlay(item, false);
        currentItem = 0;
        if (items.Count > 0) Show(items[0]);
    }

    protected override void Update()
    {
        if (SceneObject.Engine.IsPaused) return;
        float delta = Input.Scroll;
        if (delta == 0f || items.Count == 0) return;
        // MathF.Round rounds halves to the even neighbour.
        int n = currentItem + (int)-MathF.Round(delta);
        if (n >= items.Count) n = 0;
        if (n < 0) n = items.Count - 1;
        SelectItem(n);
    }

    /// <summary>Puts the current item away and takes out item <paramref name="i"/>.</summary>
    public void SelectItem(int i)
    {
        if ((uint)i >= (uint)items.Count) throw new ArgumentOutOfRangeException(nameof(i), $"there are {items.Count} items");
        if ((uint)currentItem < (uint)items.Count)
        {
            var current = items[currentItem];
            foreach (var o in current.activateObj) o?.SetActive(false);
            foreach (var o in current.deactivateObj) o?.SetActive(true);
            SetOverlay(current, false);
        }
        currentItem = i;
        Show(items[i]);
    }

    static void Show(Item item)
    {
        SetOverlay(item, true);
        foreach (var o in item.activateObj) o?.SetActive(true);
        foreach (var o in item.deactivateObj) o?.SetActive(false);
    }

    static void SetOverlay(Item item, bool shown)
    {
        if (item.overlay is { IsDestroyed: false } overlay) overlay.SceneObject.SetActive(shown);
    }
}

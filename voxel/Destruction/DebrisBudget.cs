namespace Shardforge;

/// <summary>
/// Limits the debris cubes that removal with flying debris leaves in the scene: each cube lives at
/// most <see cref="lifetime"/> seconds from the frame it is first shown, and when more than
/// <see cref="maxCount"/> cubes are alive the oldest ones go first. A cube that goes shrinks away
/// over <see cref="fadeSeconds"/> and is then destroyed. Give one budget to every voxel object that
/// should share the limit (a voxel object passes its budget on to the objects of its file's further
/// models); without a budget (the default) debris stays until something else removes it.
/// Main thread only.
/// </summary>
[Serializable]
public sealed class DebrisBudget
{
    /// <summary>Seconds a cube lives once shown; 0 or less keeps cubes however old they get.</summary>
    public float lifetime = 8f;

    /// <summary>Most cubes alive at once, fading ones not counted; 0 or less sets no limit.</summary>
    public int maxCount = 300;

    /// <summary>Seconds a going cube takes to shrink away; 0 or less removes it at once.</summary>
    public float fadeSeconds = 0.4f;

    // Cubes that count against the limit, oldest first.
    readonly LinkedList<DebrisCube> alive = new();

    /// <summary>Cubes alive and not yet going.</summary>
    public int AliveCount => alive.Count;

    /// <summary>Takes a new cube into the budget; when that makes too many, the oldest start going.</summary>
    internal LinkedListNode<DebrisCube> Add(DebrisCube cube)
    {
        var node = alive.AddLast(cube);
        if (maxCount > 0)
            while (alive.Count > maxCount) alive.First!.Value.Expire();
        return node;
    }

    /// <summary>A cube that starts going, or was destroyed, no longer counts.</summary>
    internal void Remove(LinkedListNode<DebrisCube> node)
    {
        if (node.List == alive) alive.Remove(node);
    }
}

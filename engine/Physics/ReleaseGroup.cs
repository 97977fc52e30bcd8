namespace Kiln.Physics;

/// <summary>
/// Rigid bodies let go together that start touching or inside each other and inside what they were
/// let go from: the debris of one hit, the fragments of one hit. For their first
/// <see cref="Steps"/> physics steps (counted from the step the first of them takes part in) pairs
/// of them make no contacts, and neither do they with the colliders of <see cref="Source"/>'s
/// object and its children; everything else they meet collides as usual. Without it the library
/// makes a contact for every shape pair that overlaps, and a few dozen convex hulls inside a mesh
/// collider made thousands (a step of 50–300 ms) until they had drifted apart.
/// Main thread only.
/// </summary>
public sealed class ReleaseGroup
{
    /// <summary>A group whose pairs make no contacts for <paramref name="steps"/> steps; <paramref name="source"/> is the object they come from, or null.</summary>
    public ReleaseGroup(int steps, SceneObject? source = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        Steps = steps;
        Source = source;
    }

    /// <summary>Steps for which the group's pairs make no contacts.</summary>
    public int Steps { get; }

    /// <summary>The object the bodies come from: its colliders (and its children's) are ignored too, or none.</summary>
    public SceneObject? Source { get; }

    // The world step at which the group's first body was in the world; -1 before.
    internal int FirstStep = -1;

    /// <summary>A body of the group is in a world that has run <paramref name="step"/> steps: the group's steps count from the first such.</summary>
    internal void Begin(int step)
    {
        if (FirstStep < 0) FirstStep = step;
    }

    /// <summary>True while the group still keeps its pairs apart in a world at step <paramref name="step"/>.</summary>
    internal bool Separates(int step)
    {
        Begin(step);
        return step - FirstStep < Steps;
    }

    /// <summary>True when <paramref name="collider"/> belongs to <see cref="Source"/> or one of its children.</summary>
    internal bool IsSource(Collider collider)
    {
        if (Source == null) return false;
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.SceneObject == Source) return true;
        return false;
    }
}

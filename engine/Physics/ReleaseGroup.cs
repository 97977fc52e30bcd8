namespace Kiln.Physics;

/// <summary>
/// Rigid bodies let go together that start touching or inside each other and inside what they were
/// let go from: the debris of one hit, the fragments of one hit. For their first
/// <see cref="Steps"/> physics steps (counted from the step the first of them takes part in) pairs
/// of them make no contacts, and neither do they with the colliders of <see cref="Source"/>'s
/// object and its children; everything else they meet collides as usual. Without it the library
/// makes a contact for every shape pair that overlaps, and a few dozen convex hulls inside a mesh
/// collider made thousands (a step of 50–300 ms) until they had drifted apart.
/// <para>With a <see cref="SourceTest"/> the pairs with the source are not counted in steps: each body
/// touches nothing of the source until the test calls it clear (then it collides as any body does,
/// for good), is held still while the test says it is inside, and keeps its velocity without gravity
/// while the source's colliders are still being rebuilt (at most <see cref="MaxPendingSteps"/> steps). A
/// fixed count let a body sink into the floor under it for those steps, or stay with its hull in
/// the model's solid, and then keep thousands of contacts with the model's triangles.</para>
/// Main thread only.
/// </summary>
public sealed class ReleaseGroup
{
    /// <summary>A group whose pairs make no contacts for <paramref name="steps"/> steps; <paramref name="source"/> is the object they come from, or null.</summary>
    public ReleaseGroup(int steps, SceneObject? source = null) : this(steps, source, null)
    {
    }

    /// <summary>As above; <paramref name="sourceTest"/> decides when each body may touch <paramref name="source"/> (see the class notes).</summary>
    public ReleaseGroup(int steps, SceneObject? source, IReleaseSource? sourceTest)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        if (sourceTest != null) ArgumentNullException.ThrowIfNull(source);
        Steps = steps;
        Source = source;
        SourceTest = sourceTest;
    }

    /// <summary>
    /// Steps a clear body waits at most for the source's colliders before it touches them anyway
    /// (0.2 s): a source that keeps changing (pieces dropping off it one after another) would
    /// otherwise keep what it let go floating.
    /// </summary>
    public const int MaxPendingSteps = 10;

    /// <summary>Whether each body has left <see cref="Source"/>, or none (then the pairs with the source count <see cref="Steps"/> too).</summary>
    public IReleaseSource? SourceTest { get; }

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

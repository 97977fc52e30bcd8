namespace Kiln.Physics;

/// <summary>What the source of a release group says about one released body (see <see cref="IReleaseSource"/>).</summary>
public enum ReleaseOverlap
{
    /// <summary>The body is clear of the source's solid and the source's colliders show that solid: it may touch them.</summary>
    Clear,

    /// <summary>The body still reaches into the source's solid: it is held where it is, touching nothing of the source.</summary>
    Inside,

    /// <summary>The body is clear, but the source's colliders do not show its solid as it is yet (a rebuild is on its way).</summary>
    Pending,
}

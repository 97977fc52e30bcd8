using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// The object a release group's bodies come from, asked whether each body has left it. A body let
/// go from inside a model starts with its convex shape in the model's solid wherever the body is not
/// convex, and the model's collider lags a rebuild behind its cells; touching the collider then
/// gives a contact for every triangle inside the shape (thousands for a few dozen fragments) that
/// no push resolves. So a body of a group with a source touches nothing of the source until the
/// source calls it <see cref="ReleaseOverlap.Clear"/>, and while it is
/// <see cref="ReleaseOverlap.Inside"/> it is held still, as part of the source it still is.
/// </summary>
public interface IReleaseSource
{
    /// <summary>
    /// Where the convex shape spanned by <paramref name="points"/> (world space) stands towards the
    /// source's solid. Called on the main thread before physics steps, for each convex collider of
    /// each body not yet let go; it should cost microseconds.
    /// </summary>
    ReleaseOverlap Test(ReadOnlySpan<Vector3> points);
}

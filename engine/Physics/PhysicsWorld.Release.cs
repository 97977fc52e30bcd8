using System.Numerics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    // A held body that sleeps is asked again this often (in steps): its source may have lost the
    // cells that held it. Bodies take turns by their serial, so the asking is spread over the steps.
    internal const int SleepingHeldRecheck = 25;

    // World points of one collider's convex shape, for the source tests (reused).
    Vector3[] releasePoints = new Vector3[64];

    /// <summary>
    /// Before a step: asks the source of each released body not yet let go where the body stands
    /// (see <see cref="ReleaseGroup.SourceTest"/>), holds those inside still and lets the clear ones
    /// touch the source from this step on.
    /// </summary>
    void UpdateReleases()
    {
        foreach (var b in bodies)
        {
            var rb = b.Owner;
            if (rb == null || rb.ReleaseStage == ReleaseStage.LetGo || rb.ReleaseGroup?.SourceTest is not { } test || !b.IsDynamic) continue;
            var group = rb.ReleaseGroup;
            if (group.Source == null || group.Source.IsDestroyed)
            {
                LetGo(b, rb);
                continue;
            }
            bool awake = b.Body.IsActive;
            if (rb.ReleaseStage == ReleaseStage.Held && !awake && (StepCount + b.Serial % SleepingHeldRecheck) % SleepingHeldRecheck != 0) continue;
            var overlap = TestRelease(b, test);
            if (overlap == ReleaseOverlap.Inside)
            {
                Hold(b, rb);
                continue;
            }
            if (overlap == ReleaseOverlap.Pending && rb.ReleasePendingSteps++ < ReleaseGroup.MaxPendingSteps)
            {
                Wait(b, rb);
                continue;
            }
            LetGo(b, rb);
        }
    }

    /// <summary>The source's answer for every convex collider of the body: inside when any is, pending when any waits, else clear.</summary>
    ReleaseOverlap TestRelease(PhysicsBody b, IReleaseSource test)
    {
        var result = ReleaseOverlap.Clear;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            int n = ColliderPoints(c);
            if (n == 0) continue;
            var overlap = test.Test(releasePoints.AsSpan(0, n));
            if (overlap == ReleaseOverlap.Inside) return overlap;
            if (overlap == ReleaseOverlap.Pending) result = overlap;
        }
        return result;
    }

    /// <summary>The world points spanning <paramref name="c"/>'s shape into <see cref="releasePoints"/>: a convex mesh's hull points, otherwise the corners of its box.</summary>
    int ColliderPoints(Collider c)
    {
        var toWorld = c.Transform.LocalToWorld;
        if (c is MeshCollider mesh)
        {
            var hull = mesh.HullPoints();
            if (releasePoints.Length < hull.Length) releasePoints = new Vector3[hull.Length];
            for (int i = 0; i < hull.Length; i++) releasePoints[i] = Vector3.Transform(hull[i], toWorld);
            return hull.Length;
        }
        var box = c.LocalBounds();
        var min = box.Min; var max = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            releasePoints[i] = Vector3.Transform(corner, toWorld);
        }
        return 8;
    }

    /// <summary>Holds a body inside its source: no gravity, no motion (as part of the source it still is; it sleeps soon).</summary>
    static void Hold(PhysicsBody b, Rigidbody rb)
    {
        rb.ReleaseStage = ReleaseStage.Held;
        b.Body.AffectedByGravity = false;
        if (!b.Body.IsActive) return;
        b.Body.Velocity = JVector.Zero;
        b.Body.AngularVelocity = JVector.Zero;
        // Alone (touching nothing, so its island is itself) it sleeps at once rather than after the
        // library's second of rest: a strong hit holds dozens in a crater.
        if (b.Body.Contacts.Count == 0) b.Body.SetActivationState(false);
    }

    /// <summary>
    /// A clear body while the source's colliders do not show the source's cells yet: without the
    /// floor the new collider will have, gravity would sink it into the source for those steps (a
    /// fragment let go in its crater then sat half a cell deep in the crater's floor), so it keeps
    /// its velocity without gravity until it is let go.
    /// </summary>
    static void Wait(PhysicsBody b, Rigidbody rb)
    {
        if (rb.ReleaseStage == ReleaseStage.Held) b.Body.SetActivationState(true);
        rb.ReleaseStage = ReleaseStage.Waiting;
        b.Body.AffectedByGravity = false;
    }

    void LetGo(PhysicsBody b, Rigidbody rb)
    {
        var was = rb.ReleaseStage;
        rb.ReleaseStage = ReleaseStage.LetGo;
        // The tree kept no pairs of it with the source (KeptFromItsSource): pair its shapes anew.
        foreach (var shape in b.Body.Shapes) world.DynamicTree.Update(shape);
        if (was is not (ReleaseStage.Held or ReleaseStage.Waiting)) return;
        b.Body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        b.Body.SetActivationState(true);
    }
}

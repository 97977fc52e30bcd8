using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Kiln.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Writes both directions, so argument order never matters: (3, 5) sets bit 5 in entry 3 and
    /// bit 3 in entry 5.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore) { ignoredLayers[layerA] |= 1u << layerB; ignoredLayers[layerB] |= 1u << layerA; }
        else { ignoredLayers[layerA] &= ~(1u << layerB); ignoredLayers[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>
    /// C# shifts an int or uint by the count modulo 32, so layer 33 would silently act as layer 1
    /// in a mask.
    /// </summary>
    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
    }

    bool Ignores(int a, int b) => (ignoredLayers[a] & (1u << b)) != 0;

    /// <summary>Two shapes whose bodies' release group still keeps them apart: both in it, or one in it and the other its source's.</summary>
    bool KeptApart(RigidBodyShape a, RigidBodyShape b, Collider ca, Collider cb)
    {
        var ra = (a.RigidBody.Tag as PhysicsBody)?.Owner;
        var rb = (b.RigidBody.Tag as PhysicsBody)?.Owner;
        var ga = ra?.ReleaseGroup;
        var gb = rb?.ReleaseGroup;
        if (ga == null && gb == null) return false;
        if (ga == gb) return ga!.Separates(StepCount);
        if (ga != null && KeptFromSource(ra!, ga, cb)) return true;
        return gb != null && KeptFromSource(rb!, gb, ca);
    }

    /// <summary>Whether the released <paramref name="body"/> touches nothing of <paramref name="other"/>, a collider of its group's source.</summary>
    bool KeptFromSource(Rigidbody body, ReleaseGroup group, Collider other)
    {
        if (group.SourceTest != null)
        {
            // The stage is cheap to read; the parent walk only for a body not yet let go.
            return body.ReleaseStage != ReleaseStage.LetGo && group.IsSource(other);
        }
        return group.IsSource(other) && group.Separates(StepCount);
    }

    sealed class LayerAndTriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!Collides(a) || !Collides(b)) return false;
            var ca = ColliderOf(a); var cb = ColliderOf(b);
            if (ca == null || cb == null) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (owner.KeptApart(a, b, ca, cb)) return false;
            return !owner.Ignores(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }
}

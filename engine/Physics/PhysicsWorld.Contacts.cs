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
    /// Shapes are about to leave the world: forget their contacts, and let their collider pairs touch
    /// again in the next step without a second enter (a rebuilt collider is still the same collider).
    /// </summary>
    internal void NoteShapesRemoved(PhysicsBody b) => NoteShapesRemoved(b.Body.Shapes);

    /// <summary>
    /// A static body leaves the simulation while it stays in the tree for a while: its contacts go
    /// now (the library keeps a resting contact whatever the filter says), and the bodies on it wake
    /// up and fall. The same bookkeeping as for removed shapes, found through the body's contacts
    /// rather than through all its shapes.
    /// </summary>
    void DropContacts(JBody body)
    {
        if (body.Contacts.Count == 0) return;
        // Loops over a copy, because world.Remove below takes arbiters out of body.Contacts.
        foreach (var arbiter in body.Contacts.ToArray())
        {
            // The key is read before world.Remove(arbiter), after which the arbiter's data must
            // not be used.
            ref var data = ref arbiter.Handle.Data;
            if (liveArbiters.Remove((data.Key.Key1, data.Key.Key2), out var pair))
            {
                Release(pair);
                grace.Add(pair);
            }
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            world.Remove(arbiter);
            // A sleeping body would otherwise hang in the air where its support was.
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    void NoteShapesRemoved(IEnumerable<RigidBodyShape> shapes)
    {
        if (liveArbiters.Count == 0) return;
        var ids = new HashSet<ulong>();
        foreach (var s in shapes) ids.Add(s.ShapeId);
        if (ids.Count == 0) return;
        // Only the matches are gathered: a copy of every live contact per removal cost a hundred
        // fragments put back at once 8 MB and 7 ms.
        gone.Clear();
        foreach (var (key, _) in liveArbiters)
            if (ids.Contains(key.Item1) || ids.Contains(key.Item2)) gone.Add(key);
        foreach (var key in gone)
        {
            if (!liveArbiters.Remove(key, out var pair)) continue;
            Release(pair);
            grace.Add(pair);
        }
        gone.Clear();
    }

    // Keys of live contacts found to go (reused).
    readonly List<(ulong, ulong)> gone = new();

    /// <summary>
    /// Takes one arbiter off the pair's count. With 3 arbiters the count drops to 2 and the pair
    /// still touches; at 1 the entry goes, so the next OnBeginCollide reads 0 and sees a new touch.
    /// </summary>
    void Release(ColliderPair pair)
    {
        if (!pairCounts.TryGetValue(pair, out int n)) return;
        if (n <= 1) pairCounts.Remove(pair); else pairCounts[pair] = n - 1;
    }

    void ForgetPairs(Collider c)
    {
        gone.Clear();
        foreach (var (key, pair) in liveArbiters)
            if (pair.A == c || pair.B == c) gone.Add(key);
        foreach (var key in gone)
            if (liveArbiters.Remove(key, out var pair)) pairCounts.Remove(pair);
        gone.Clear();
        grace.RemoveWhere(p => p.A == c || p.B == c);
        triggerPairs.RemoveWhere(p => p.A == c || p.B == c);
        pendingEnters.RemoveAll(e => e.First == c || e.Second == c);
    }

    /// <summary>The collider of a shape, or null when the shape is not one of a collider or its body does not collide (yet or any more).</summary>
    static Collider? ColliderOf(RigidBodyShape shape) => shape.RigidBody?.Tag is BodyTag { Collides: true } tag ? tag.ColliderOf(shape.ShapeId) : null;

    /// <summary>
    /// Also true for a body without a BodyTag, where ColliderOf gives null; the two answers
    /// together tell such a shape from one that is switched off.
    /// </summary>
    static bool Collides(RigidBodyShape shape) => shape.RigidBody?.Tag is not BodyTag { Collides: false };

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // Counting the same key twice would leave the pair touching for good, as OnEndCollide
        // releases it once.
        if (liveArbiters.ContainsKey(key)) return;
        if (!Resolve(arbiter, key.Key1, key.Key2, out var first, out var second)) return;
        var pair = ColliderPair.Of(first, second);
        liveArbiters[key] = pair;
        int n = pairCounts.GetValueOrDefault(pair);
        pairCounts[pair] = n + 1;
        // The count is raised before this exit so that every end finds its begin. If a box lands
        // on two triangles of one mesh, the first arbiter sees n = 0 and queues the enter, the
        // second sees n = 1 and stays silent. Grace is used up by the first arbiter.
        if (n > 0 || grace.Remove(pair)) return;
        pendingEnters.Add(Capture(arbiter, ref data, first, second));
    }

    /// <summary>
    /// An arbiter already dropped with its shapes is no longer in liveArbiters, so its pair is not
    /// released twice.
    /// </summary>
    void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (liveArbiters.Remove((data.Key.Key1, data.Key.Key2), out var pair)) Release(pair);
    }

    /// <summary>The colliders of an arbiter, <paramref name="first"/> on Body1 and <paramref name="second"/> on Body2.</summary>
    static bool Resolve(Arbiter arbiter, ulong key1, ulong key2, out Collider first, out Collider second)
    {
        first = second = null!;
        if (arbiter.Body1.Tag is not BodyTag tag1 || arbiter.Body2.Tag is not BodyTag tag2) return false;
        Collider? a, b;
        // The key's order need not follow Body1 and Body2, so one tag is asked for key1 or key2
        // and a null means the ids are crossed. With key (7, 9) and shape 9 on Body1, tag1 finds
        // nothing for 7, so first comes from 9 and second from 7.
        if (!tag1.IsSingleCollider)
        {
            a = tag1.ColliderOf(key1);
            if (a != null) b = tag2.ColliderOf(key2);
            else { a = tag1.ColliderOf(key2); b = tag2.ColliderOf(key1); }
        }
        else
        {
            b = tag2.ColliderOf(key2);
            if (b != null) a = tag1.ColliderOf(key1);
            else { b = tag2.ColliderOf(key1); a = tag1.ColliderOf(key2); }
        }
        if (a == null || b == null) return false;
        first = a; second = b;
        return true;
    }

    /// <summary>
    /// Copies the contact into world space at once, since the arbiter may have changed or gone by
    /// the time of dispatch.
    /// </summary>
    static PendingEnter Capture(Arbiter arbiter, ref ContactData data, Collider first, Collider second)
    {
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        var points = new List<(Vector3 P1, Vector3 P2, Vector3 N)>(4);
        for (int i = 0; i < 4; i++)
        {
            uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            if ((data.UsageMask & mask) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            points.Add(((b1.Position + c.RelativePosition1).ToN(), (b2.Position + c.RelativePosition2).ToN(), c.Normal.ToN()));
        }
        var at = points.Count > 0 ? (points[0].P1 + points[0].P2) * 0.5f : (b1.Position.ToN() + b2.Position.ToN()) * 0.5f;
        // Velocity of the second body as seen from the first: Body1 moving at (3, 0, 0) against a
        // static Body2 gives (-3, 0, 0).
        var relative = PointVelocity(b2, at) - PointVelocity(b1, at);
        return new PendingEnter(first, second, data.Key.Key1, data.Key.Key2, points, relative);
    }

    static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>
    /// Linear velocity plus spin times lever arm: a spin of (0, 0, 2) at offset (1, 0, 0) adds (0,
    /// 2, 0).
    /// </summary>
    static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.MotionType == MotionType.Static) return Vector3.Zero;
        return body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), point - body.Position.ToN());
    }

    void DispatchCollisions()
    {
        if (pendingEnters.Count == 0) return;
        // Handlers may remove colliders or cause new enters, so the queue is copied and emptied
        // first; what they add waits for the next dispatch.
        var enters = pendingEnters.ToArray();
        pendingEnters.Clear();
        foreach (var e in enters)
        {
            // ForgetPairs cannot reach the copied array, so a collider removed by an earlier
            // handler is caught here.
            if (e.First.World != this || e.Second.World != this) continue;
            // Impulses are only known after the solver ran.
            var impulse = Vector3.Zero;
            // If the arbiter has ended meanwhile, the enter is still sent, with a zero impulse.
            if (world.GetArbiter(e.Key1, e.Key2, out var arbiter))
            {
                ref var data = ref arbiter.Handle.Data;
                for (int i = 0; i < 4; i++)
                {
                    ref var c = ref ContactAt(ref data, i);
                    uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                    if ((data.UsageMask & mask) != 0) impulse += c.Normal.ToN() * c.Impulse;
                }
            }
            // Normals point from Body1 to Body2: towards the second collider.
            var forSecond = new ContactPoint[e.Points.Count];
            var forFirst = new ContactPoint[e.Points.Count];
            for (int i = 0; i < e.Points.Count; i++)
            {
                var (p1, p2, n) = e.Points[i];
                // Negative when the surfaces overlap: with n = (0, 1, 0), p1 at height 0.02 and p2
                // at 0 give -0.02.
                float separation = Vector3.Dot(p2 - p1, n);
                var mid = (p1 + p2) * 0.5f;
                forSecond[i] = new ContactPoint(mid, n, separation);
                forFirst[i] = new ContactPoint(mid, -n, separation);
            }
            Send(e.First, "OnCollisionEnter", new Collision(e.Second, e.RelativeVelocity, forFirst, -impulse));
            // The first collider's handlers may just have removed the second.
            if (e.Second.World != this) continue;
            Send(e.Second, "OnCollisionEnter", new Collision(e.First, -e.RelativeVelocity, forSecond, impulse));
        }
    }

    /// <summary>
    /// Reaches the collider's own object, then its rigid body's object when that is another one, so
    /// a shared object hears it once. Both are looked up before any handler can detach the
    /// collider.
    /// </summary>
    void Send(Collider self, string where, Collision collision)
    {
        var obj = self.SceneObject;
        var bodyObject = self.AttachedRigidbody?.SceneObject;
        SendTo(obj, where, c => c.OnCollisionEnter(collision));
        if (bodyObject != null && bodyObject != obj) SendTo(bodyObject, where, c => c.OnCollisionEnter(collision));
    }

    void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.World != this || other.World != this) return;
        var obj = self.SceneObject;
        var bodyObject = self.AttachedRigidbody?.SceneObject;
        string where = enter ? "OnTriggerEnter" : "OnTriggerExit";
        Action<Component> call = enter ? c => c.OnTriggerEnter(other) : c => c.OnTriggerExit(other);
        SendTo(obj, where, call);
        if (bodyObject != null && bodyObject != obj) SendTo(bodyObject, where, call);
    }

    /// <summary>
    /// Works on a copy because handlers may add or remove components; the enabled test runs just
    /// before each call, so a component switched off by an earlier one is skipped.
    /// </summary>
    static void SendTo(SceneObject obj, string where, Action<Component> call)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray())
            if (c.IsActiveAndEnabled) Engine.Guard(c, where, () => call(c));
    }

    /// <summary>
    /// Of orders the two by Id, so ids (5, 3) and (3, 5) give equal keys. Build pairs through it,
    /// as the constructor does not sort.
    /// </summary>
    internal readonly record struct ColliderPair(Collider A, Collider B)
    {
        public static ColliderPair Of(Collider a, Collider b) => a.Id <= b.Id ? new(a, b) : new(b, a);
    }

    /// <summary>
    /// Holds the shape keys rather than the arbiter, so that dispatch can look up whether it still
    /// exists.
    /// </summary>
    sealed record PendingEnter(Collider First, Collider Second, ulong Key1, ulong Key2, List<(Vector3 P1, Vector3 P2, Vector3 N)> Points, Vector3 RelativeVelocity);
}

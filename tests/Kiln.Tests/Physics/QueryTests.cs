/*
 * Checks the static ray and sphere queries against hand-computed distances in small scenes of
 * boxes and one sphere. Each test opens a HeadlessHost, then builds its objects with the
 * PhysicsScene helpers, then queries and compares tags, distances or object identity. No test here
 * steps the host, so the queries must see colliders as soon as they are created or their
 * transforms change. Row supplies the shared line of boxes, whose positions the expected distances
 * depend on.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Physics;
using Xunit;
using static Kiln.Tests.Physics.PhysicsScene;

namespace Kiln.Tests.Physics;

using Physics = Kiln.Physics.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: a trigger (layer 3) at z = 2, a box (layer 3) at z = 5, a box (layer 5) at z = 10.</summary>
    static void Row()
    {
        // The boxes are unit cubes, so a ray along +z meets each one half a unit before its
        // centre: at 1.5, 4.5 and 9.5. Moving a box here changes the expected numbers in both
        // tests that call Row.
        Box("Sensor", new Vector3(0, 0, 2), trigger: true, layer: 3, tag: "Sensor");
        Box("Near", new Vector3(0, 0, 5), layer: 3, tag: "Near");
        Box("Far", new Vector3(0, 0, 10), layer: 5, tag: "Far");
    }

    /// <summary>
    /// Columns are mask, maximum distance, whether triggers count, expected tag and expected
    /// distance. Bit 7 matches no box in the row. The last two cases bracket the near face at 4.5:
    /// a limit of 4 stops short of it, while 4.6 just reaches it.
    /// </summary>
    public static TheoryData<int, float, bool, string?, float> RayCases => new()
    {
        { Physics.AllLayers, float.PositiveInfinity, false, "Near", 4.5f },
        { LayerMask.GetMask(5), float.PositiveInfinity, false, "Far", 9.5f },
        { LayerMask.GetMask(3, 5), float.PositiveInfinity, true, "Sensor", 1.5f },
        { 1 << 7, float.PositiveInfinity, false, null, 0f },
        { Physics.AllLayers, 4f, false, null, 0f },
        { Physics.AllLayers, 4.6f, false, "Near", 4.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_finds_the_nearest_collider_on_the_mask(int mask, float maxDistance, bool triggers, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        Row();
        bool found = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, maxDistance, mask, triggers);
        Assert.Equal(expected != null, found);
        // On an expected miss only the return value matters; hit is not read.
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.SceneObject.Tag);
        Assert.Equal(distance, hit.Distance, 1e-3f);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 1e-3f);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    /// <summary>
    /// The ray starts beyond the row and looks back, so the hits must come in the reverse of
    /// creation order. Far's back face is at z = 10.5, giving 20 - 10.5 = 9.5, and Near's is at
    /// 5.5, giving 14.5.
    /// </summary>
    [Fact]
    public void RaycastAll_returns_each_collider_once_nearest_first()
    {
        using var host = new HeadlessHost();
        Row();
        var ray = new Ray(new Vector3(0, 0, 20), -Vector3.UnitZ);

        var solid = Physics.RaycastAll(ray);
        Assert.Equal(["Far", "Near"], solid.Select(h => h.Collider.SceneObject.Tag));
        Assert.Equal([9.5f, 14.5f], solid.Select(h => MathF.Round(h.Distance, 3)));

        var all = Physics.RaycastAll(ray, 30f, Physics.AllLayers, hitTriggers: true);
        Assert.Equal(["Far", "Near", "Sensor"], all.Select(h => h.Collider.SceneObject.Tag));
        Assert.Empty(Physics.RaycastAll(ray, 30f, LayerMask.GetMask(9)));
    }

    [Fact]
    public void A_hit_on_a_rigid_body_child_collider_names_the_body_transform()
    {
        using var host = new HeadlessHost();
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0, 0, 5);
        var rb = Body(cart, gravity: false);
        // The part sits at local zero and so takes the cart's place at z = 5. The hit must name
        // the part as collider but the cart as transform, unlike the case without a body, where
        // both belong to the same object.
        var part = Box("Part", Vector3.Zero, parent: cart.Transform);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(part.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(cart.Transform, hit.Transform);
    }

    [Fact]
    public void OverlapSphere_returns_touching_colliders_on_the_mask()
    {
        using var host = new HeadlessHost();
        var a = Box("A", new Vector3(1.2f, 0, 0), layer: 1).GetComponent<BoxCollider>()!;
        var b = Box("B", new Vector3(-1.4f, 0, 0), layer: 2).GetComponent<BoxCollider>()!;
        Box("Far", new Vector3(3f, 0, 0), layer: 1);
        var ball = new SceneObject("Ball") { Layer = 1 };
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.6f;
        // The sensor encloses the query centre, so only its trigger flag keeps it out of the
        // default results. Against radius 1, A begins at x = 0.7, B at x = -0.9 and the ball at y
        // = 0.9, while Far begins at 2.5. Radius 0.5 therefore reaches no solid collider.
        Box("Sensor", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), trigger: true, layer: 1);

        Assert.Equal(new HashSet<Collider> { a, b, sphere }, Physics.OverlapSphere(Vector3.Zero, 1f).ToHashSet());
        Assert.Equal(new HashSet<Collider> { a, sphere }, Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask(1)).ToHashSet());
        Assert.Equal(4, Physics.OverlapSphere(Vector3.Zero, 1f, hitTriggers: true).Length);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void Queries_see_colliders_moved_scaled_or_turned_since_the_last_step()
    {
        using var host = new HeadlessHost();
        var box = Box("Box", new Vector3(0, 0, 5));
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(9.5f, hit.Distance, 1e-3f);

        // Stretching z to 4 moves the front face from 4.5 to 5 - 2 = 3, which is 8 from the ray's
        // start at -5.
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(8f, hit.Distance, 1e-3f);

        box.Transform.EulerAngles = new Vector3(0, 90, 0); // the long side now lies along x
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 0, 5), Vector3.UnitX), out hit));
        Assert.Equal(3f, hit.Distance, 1e-3f);

        Assert.Equal(new Vector3(-2, -0.5f, 4.5f), box.GetComponent<BoxCollider>()!.Bounds.Min, new Vector3Comparer(1e-4f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Equality within a tolerance is not transitive, so no finer hash could promise equal
        /// codes for equal vectors; the constant hash keeps that contract.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

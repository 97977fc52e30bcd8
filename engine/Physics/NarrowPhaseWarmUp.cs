using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Kiln.Physics;

/// <summary>
/// Runs every kind of shape pair the colliders make through the library's collision code once, in a
/// scratch world, when the first physics world is made. The library's collision code is generic per
/// pair of shape types, and each pair is compiled the first time it meets: a box first touching a
/// hull in the middle of a run cost a single step 20–45 ms. Paid once per process, when the first
/// world is made (a fraction of a second, before the first frame).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the scratch world and its bodies are its own, for the length of the call.</para>
/// <para><b>Threads:</b> main thread.</para>
/// <para><b>Release:</b> the scratch world is disposed before it returns.</para>
/// </remarks>
internal static class NarrowPhaseWarmUp
{
    static bool done;

    public static void Run()
    {
        if (done) return;
        done = true;
        try { Collide(); }
        catch (Exception e) { Log.Warning($"physics warm-up failed: {e.Message}"); }
    }

    static void Collide()
    {
        using var world = new JWorld();
        // Ground: a triangle mesh, as static mesh cells are, and a box, as static box colliders are.
        var triangles = new List<JTriangle>
        {
            new(new JVector(-20, 0, -20), new JVector(-20, 0, 20), new JVector(20, 0, 20)),
            new(new JVector(-20, 0, -20), new JVector(20, 0, 20), new JVector(20, 0, -20)),
        };
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        var block = world.CreateRigidBody();
        block.MotionType = MotionType.Static;
        block.Position = new JVector(10, 0.5f, 10);
        block.AddShape(new BoxShape(2));

        var hull = new JVector[8];
        for (int i = 0; i < 8; i++) hull[i] = new JVector((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        Func<RigidBodyShape>[] kinds =
        [
            () => new BoxShape(1),
            () => new SphereShape(0.5f),
            () => new PointCloudShape(hull),
            () => new TransformedShape(new BoxShape(1), new JVector(0.1f, 0, 0), JMatrix.Identity),
            () => new TransformedShape(new SphereShape(0.5f), new JVector(0.1f, 0, 0), JMatrix.Identity),
            // A convex mesh collider on a body whose centre of mass is off its pivot (a voxel fragment or piece).
            () => new TransformedShape(new PointCloudShape(hull), new JVector(0.1f, 0, 0), JMatrix.Identity),
        ];
        // Each kind on the triangles and on the box, and stacked on each other kind.
        for (int a = 0; a < kinds.Length; a++)
        {
            Drop(world, kinds[a](), new JVector(-15 + 6 * a, 0.6f, 0));
            Drop(world, kinds[a](), new JVector(10, 1.6f, 10 + 0.1f * a)).EnableCcd = a == 0;
            for (int b = 0; b < kinds.Length; b++)
            {
                var at = new JVector(-15 + 6 * a, 0.55f, -12 + 2.5f * b);
                Drop(world, kinds[a](), at);
                Drop(world, kinds[b](), at + new JVector(0, 0.95f, 0));
            }
        }
        // Hulls let go inside each other and half inside the ground, as a hit's fragments start:
        // deep contacts take the library's other paths through the same code.
        for (int a = 0; a < 3; a++)
        {
            var at = new JVector(-15 + 6 * a, 0.2f, 12);
            Drop(world, kinds[^1](), at);
            Drop(world, kinds[^1](), at + new JVector(0.4f, 0.3f, 0));
            Drop(world, kinds[2](), at + new JVector(-0.3f, 0.2f, 0.3f));
        }
        for (int i = 0; i < 10; i++) world.Step(1f / 50f, false);
    }

    static RigidBody Drop(JWorld world, RigidBodyShape shape, JVector position)
    {
        var body = world.CreateRigidBody();
        body.Position = position;
        body.AddShape(shape);
        return body;
    }
}

/*
 * Runs rigid bodies in small scenes on a HeadlessHost and compares where they end up with
 * hand-worked mechanics. Each test opens its host first, builds boxes with the PhysicsScene
 * helpers, advances frames with Step or RunSeconds, then reads the Rigidbody, the Transform or the
 * world's counters. Tests that count steps set a frame time of 0.02 s, so that one frame is one
 * physics step; the interpolation test picks 1/60 s so that the two drift apart. Ranges leave room
 * for settling and for stepping error.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Physics;
using Xunit;
using static Kiln.Tests.Physics.PhysicsScene;

namespace Kiln.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_box_falls_onto_a_static_box_rests_on_top_and_goes_to_sleep()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 3, 0));
        var rb = Body(box);

        // Free fall over 0.3 s covers about 0.44 m and reaches about 2.9 m/s, so both limits are
        // passed well before the crate lands.
        host.RunSeconds(0.3f);
        Assert.True(box.Transform.Position.Y < 2.8f, "the box should be falling");
        Assert.True(rb.Velocity.Y < -1f);

        host.RunSeconds(4f);
        // The ground's top is at y = 0 and the crate is one unit high, so its centre should rest
        // at 0.5; the range lets it sink slightly into the ground.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(MathF.Abs(box.Transform.Position.X), 0f, 0.01f);
        // The dot product is the cosine of half the angle between the rotations, so 0.999 allows a
        // tilt of about 5 degrees.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.999f);
        Assert.True(rb.IsSleeping);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 2f)]
    [InlineData(4f, 0.5f)]
    public void Drag_is_per_second_velocity_shrinks_by_one_over_one_plus_drag_times_step(float drag, float angularDrag)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = Body(Box("Puck", new Vector3(0, 10, 0)), gravity: false);
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 5, 0);

        host.Step(50); // one second of 50 physics steps

        // Drag divides the velocity once per step, so the divisor is raised to the number of
        // steps. With drag 1 each step divides by 1.02, and 10 m/s falls to about 3.72 after 50;
        // with drag 0 the factor stays 1.
        float linear = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 50);
        float angular = 5f * MathF.Pow(1f / (1f + angularDrag * 0.02f), 50);
        Assert.Equal(linear, rb.Velocity.X, 0.01f);
        Assert.Equal(angular, rb.AngularVelocity.Y, 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 4f, 2f, true)]
    [InlineData(ForceMode.VelocityChange, 2f, 4f, 4f, true)]
    [InlineData(ForceMode.Force, 2f, 100f, 1f, false)]        // F / m * step
    [InlineData(ForceMode.Acceleration, 2f, 50f, 1f, false)]  // a * step
    public void Force_modes_change_velocity_as_their_names_say(ForceMode mode, float mass, float amount, float expectedSpeed, bool atOnce)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = Body(Box("Puck", new Vector3(0, 10, 0)), mass, gravity: false);
        rb.AngularDrag = 0;

        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Impulse and VelocityChange show in Velocity as soon as AddForce returns, while Force and
        // Acceleration wait for the next step. A force of 100 on mass 2 gives 100 / 2 * 0.02 = 1,
        // and an impulse of 4 on the same mass gives 2.
        Assert.Equal(atOnce ? expectedSpeed : 0f, rb.Velocity.X, 1e-4f);
        host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-3f);
        host.Step();
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1e-3f); // a force acts for one step only
    }

    [Fact]
    public void Torque_impulse_uses_the_inertia_of_the_colliders()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var rb = Body(Box("Cube", new Vector3(0, 10, 0)), mass: 3f, gravity: false);
        rb.AngularDrag = 0;
        // A solid unit cube of mass m has inertia m / 6 about each axis.
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // The inertia is 3 / 6 = 0.5, so an impulse of 1 turns the cube at 1 / 0.5 = 2 rad/s,
        // without a step in between.
        Assert.Equal(2f, rb.AngularVelocity.Y, 1e-3f);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        // VelocityChange leaves the inertia out and adds its 1 rad/s to the 2 already there.
        Assert.Equal(3f, rb.AngularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_box_and_is_not_moved_by_physics()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0));
        Body(crate);
        var pusher = Box("Pusher", new Vector3(-6, 0.5f, 0), new Vector3(1, 1, 2));
        Body(pusher, kinematic: true);
        pusher.AddComponent(new Mover { Velocity = new Vector3(2, 0, 0) });
        // By now the pusher is near x = -2 with its front face at -1.5, a metre short of the
        // crate's face at -0.5. The crate therefore falls asleep untouched, and the later contact
        // has to wake it.
        host.RunSeconds(2f); // the crate is asleep when the pusher arrives
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);

        host.RunSeconds(2f);

        float pusherX = pusher.Transform.Position.X;
        Assert.InRange(pusherX, 1.9f, 2.1f); // moved by its own code only: -6 + 2 m/s × 4 s
        // Body leaves gravity on by default, so an unchanged height shows that a kinematic body
        // ignores it.
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1e-4f);
        // Both boxes are one unit wide along x, so their centres are 1 apart when they touch; 0.9
        // allows a little overlap during the push.
        Assert.True(crate.Transform.Position.X > pusherX + 0.9f, $"crate at {crate.Transform.Position.X}, pusher at {pusherX}");
    }

    [Fact]
    public void Transforms_sync_both_ways()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0));
        var rb = Body(box);
        host.RunSeconds(1f);
        Assert.Equal(rb.Position, box.Transform.Position);

        // Moved by game code: the body is teleported there and falls from there.
        box.Transform.Position = new Vector3(5, 4, 0);
        // One step of gravity drops the body only about 0.004 m, so a height between 3.9 and 4
        // means it started from the new place. It must also be awake there, or it would hang in
        // the air.
        host.Step();
        Assert.Equal(5f, rb.Position.X, 1e-3f);
        Assert.InRange(rb.Position.Y, 3.9f, 4f);
        Assert.False(rb.IsSleeping);
        host.RunSeconds(3f);
        Assert.Equal(5f, box.Transform.Position.X, 0.01f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        // A static collider follows its parent's transform.
        var holder = new SceneObject("Holder");
        var wall = Box("Wall", Vector3.Zero, parent: holder.Transform);
        holder.Transform.Position = new Vector3(0, 0.5f, 30);
        // No step runs between moving the holder and this query, so the ray has to see the new
        // pose by itself. The wall's centre is at z = 30 and its near face at 29.5, which is 9.5
        // from the ray's start at 20.
        Assert.True(Kiln.Physics.Physics.Raycast(new Ray(new Vector3(0, 0.5f, 20), Vector3.UnitZ), out var hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void An_interpolated_body_shows_a_pose_between_its_last_two_steps()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var box = Box("Drop", new Vector3(0, 50, 0));
        var rb = Body(box);
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // 31 frames of 1/60 s make about 0.517 s: 25 whole steps of 0.02 s and roughly 0.83 of
        // another.
        host.Step(31); // half a second; the last frame ends between two steps

        float shown = box.Transform.Position.Y;
        float physics = rb.Position.Y;
        float stepDrop = -rb.Velocity.Y * 0.02f;
        // The shown pose trails the newest step, so a falling box appears above its physics
        // position, but by no more than the distance it fell in that one step.
        Assert.True(shown > physics + 1e-4f, $"shown {shown}, physics {physics}");
        Assert.True(shown <= physics + stepDrop + 1e-3f);

        // The interpolated pose is not taken for a move by game code.
        host.Step(30);
        // 61 frames hold 50 steps, enough for free fall to reach about 9.8 m/s if nothing
        // interrupts it.
        Assert.True(rb.Velocity.Y < -9f);
    }

    [Fact]
    public void Frozen_axes_do_not_move()
    {
        using var host = new HeadlessHost();
        var rb = Body(Box("Slider", new Vector3(0, 5, 0)));
        // Gravity is on and a torque is added below, so each frozen axis has something to resist.
        // X stays free and shows that the body still moves.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        host.RunSeconds(1f);
        Assert.Equal(5f, rb.Position.Y, 1e-3f);
        Assert.True(rb.Position.X > 0.9f);
        Assert.True(Quaternion.Dot(rb.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Destroying_objects_removes_their_bodies_and_wakes_what_rested_on_them()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        var ground = Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0));
        var rb = Body(box);
        // The static ground counts as a body too, and both are registered before any step has run.
        Assert.Equal(2, world.BodyCount);
        host.RunSeconds(2f);
        // The crate has to be asleep here: a sleeping body that nobody wakes would stay at y = 0.5
        // after its ground is gone.
        Assert.True(rb.IsSleeping);

        SceneObject.Destroy(ground);
        host.Step();
        Assert.Equal(1, world.BodyCount);
        host.RunSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 0f);

        SceneObject.Destroy(box);
        host.Step();
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void Colliders_join_the_nearest_rigid_body_and_go_static_when_it_leaves()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 5, 0);
        var left = Box("Left", new Vector3(-1, 0, 0), parent: root.Transform);
        var right = Box("Right", new Vector3(1, 0, 0), parent: root.Transform);
        // Without a Rigidbody above them, the two colliders each make a static body of their own.
        Assert.Equal(2, world.BodyCount);
        Assert.Null(left.GetComponent<BoxCollider>()!.AttachedRigidbody);

        var rb = Body(root);
        // Adding the Rigidbody to the parent merges both colliders into its single body at once,
        // without a step.
        Assert.Equal(1, world.BodyCount);
        Assert.Same(rb, right.GetComponent<BoxCollider>()!.AttachedRigidbody);
        host.RunSeconds(0.5f);
        Assert.True(right.Transform.Position.Y < 4f); // the compound falls as one
        Assert.Equal(2f, right.Transform.Position.X - left.Transform.Position.X, 1e-3f);

        Component.Destroy(rb);
        // The count is read only after a step, which gives the destroyed component time to leave
        // the world and its colliders time to become two static bodies again.
        host.Step();
        Assert.Equal(2, world.BodyCount);
        Assert.Null(right.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Theory]
    [InlineData(20, true)]    // 36 boxes on the ground: well over the threshold while they settle
    [InlineData(800, false)]  // the default: a world this small steps on its own thread
    public void A_world_with_many_awake_contacts_steps_on_several_threads_and_its_boxes_still_come_to_rest(int threshold, bool parallel)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.Current;
        world.ParallelStepContacts = threshold;
        Ground();
        var boxes = new List<Rigidbody>();
        // The centres run from -5 to 5 in steps of 2, so the unit boxes stand a metre apart and
        // touch only the ground, each after a drop of 0.1.
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 6; z++)
                boxes.Add(Body(Box($"Crate {x} {z}", new Vector3(x * 2 - 5, 0.6f, z * 2 - 5))));

        host.Step(250);

        // Only steps with enough awake contacts go parallel, so the low threshold asks for at
        // least one such step rather than for all of them.
        if (parallel) Assert.InRange(world.ParallelStepCount, 1, world.StepCount);
        else Assert.Equal(0, world.ParallelStepCount);
        foreach (var rb in boxes)
        {
            Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
            Assert.True(rb.IsSleeping, $"{rb.SceneObject.Name} should be asleep");
        }
        // Asleep, the boxes keep no awake contacts: the steps are back on one thread.
        int before = world.ParallelStepCount;
        host.Step(10);
        Assert.Equal(before, world.ParallelStepCount);
    }
}

/*
 * Records the trigger and collision callbacks that objects receive while a HeadlessHost runs, and
 * compares them with the expected list. ContactRecorder components write down each callback with
 * the other object's tag, so a test fails on a missing, repeated or wrongly addressed event. The
 * trigger tests mostly share GateAndRunner, which sends a kinematic body through a gate at a known
 * speed; the collision tests drop boxes onto a static ground. The host has to exist before the
 * scene is built.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Physics;
using Xunit;
using static Kiln.Tests.Physics.PhysicsScene;

namespace Kiln.Tests.Physics;

public class TriggerAndCollisionTests
{
    /// <summary>A gate trigger at the origin and a kinematic runner (collider on a child object) that passes through it.</summary>
    static (SceneObject Gate, SceneObject Runner, SceneObject Hitbox) GateAndRunner(float speed = 4f)
    {
        // The gate reaches from -1 to 1 and the hitbox is half a unit to each side, so they
        // overlap while the runner's x is between -1.5 and 1.5. At the default speed that lasts
        // from about 0.88 s to 1.63 s.
        var gate = Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, tag: "Gate");
        gate.AddComponent<ContactRecorder>();
        var runner = new SceneObject("Runner") { Tag = "Runner" };
        runner.Transform.Position = new Vector3(-5, 0, 0);
        Body(runner, kinematic: true);
        runner.AddComponent<ContactRecorder>();
        runner.AddComponent(new Mover { Velocity = new Vector3(speed, 0, 0) });
        // With a parent given, the position is local, so the hitbox sits on the runner. Its
        // collider belongs to the runner's body, yet the gate records the tag of the collider's
        // own object, "Player" and not "Runner".
        var hitbox = Box("Hitbox", Vector3.Zero, tag: "Player", parent: runner.Transform);
        hitbox.AddComponent<ContactRecorder>();
        return (gate, runner, hitbox);
    }

    static List<string> EventsOf(SceneObject o) => o.GetComponent<ContactRecorder>()!.Events;

    [Fact]
    public void Passing_through_a_trigger_enters_and_exits_once_on_both_sides_and_on_the_body_object()
    {
        using var host = new HeadlessHost();
        var (gate, runner, hitbox) = GateAndRunner();

        Assert.True(host.RunUntil(() => EventsOf(gate).Count == 1, 3f), "the runner never entered the gate");
        Assert.Equal(["enter Player"], EventsOf(gate));
        Assert.InRange(runner.Transform.Position.X, -2.6f, -1.4f);
        host.RunSeconds(3f);

        Assert.Equal(["enter Player", "exit Player"], EventsOf(gate));
        Assert.Equal(["enter Gate", "exit Gate"], EventsOf(hitbox));
        Assert.Equal(["enter Gate", "exit Gate"], EventsOf(runner));
    }

    [Fact]
    public void A_collider_destroyed_inside_a_trigger_gets_no_exit_and_no_more_events()
    {
        using var host = new HeadlessHost();
        var (gate, runner, _) = GateAndRunner();
        var world = PhysicsWorld.Current;
        Assert.True(host.RunUntil(() => EventsOf(gate).Count == 1, 3f), "the runner never entered the gate");
        // Runner and hitbox together form one body, so destroying the runner must lower this count
        // by exactly one.
        int bodies = world.BodyCount;

        SceneObject.Destroy(runner);
        host.RunSeconds(1f);

        Assert.Equal(["enter Player"], EventsOf(gate));
        Assert.Equal(bodies - 1, world.BodyCount);
    }

    [Fact]
    public void Disabling_a_trigger_inside_drops_the_pair_and_enabling_it_again_enters_anew()
    {
        using var host = new HeadlessHost();
        // At 1 m/s the runner enters after about 3.5 s and leaves after about 6.5 s, so it is
        // still inside during the six steps below.
        var (gate, _, _) = GateAndRunner(speed: 1f);
        Assert.True(host.RunUntil(() => EventsOf(gate).Count == 1, 5f), "the runner never entered the gate");
        var trigger = gate.GetComponent<BoxCollider>()!;

        trigger.Enabled = false;
        // These steps let the world drop the pair while the trigger is off. No exit is recorded
        // for it, and the second enter shows that the pair was made afresh.
        host.Step(3);
        trigger.Enabled = true;
        host.Step(3);

        Assert.Equal(["enter Player", "enter Player"], EventsOf(gate));
    }

    [Fact]
    public void Static_colliders_do_not_trigger_each_other()
    {
        using var host = new HeadlessHost();
        var gate = Box("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        gate.AddComponent<ContactRecorder>();
        var wall = Box("Wall", new Vector3(-5, 0, 0));
        // The wall has no Rigidbody and is moved by its transform from x = -5 to about 7, right
        // across the gate. Neither side has a body, so no event may come.
        wall.AddComponent(new Mover { Velocity = new Vector3(4, 0, 0) });
        host.RunSeconds(3f);
        Assert.Empty(EventsOf(gate));
    }

    [Fact]
    public void A_landing_box_reports_one_collision_enter_on_both_objects_with_the_impact_velocity()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        ground.Tag = "Ground";
        ground.AddComponent<ContactRecorder>();
        var box = Box("Crate", new Vector3(0, 1.75f, 0), tag: "Crate");
        Body(box);
        box.AddComponent<ContactRecorder>();

        host.RunSeconds(3f);

        // Single also demands that there is just one entry: settling on the ground must not report
        // further enters.
        var onBox = Assert.Single(box.GetComponent<ContactRecorder>()!.Collisions);
        var onGround = Assert.Single(ground.GetComponent<ContactRecorder>()!.Collisions);
        // The centre falls from 1.75 to its resting height of 0.5, which gives about 4.95 m/s; the
        // 10 percent margins below absorb the error of stepping.
        float impact = MathF.Sqrt(2f * 9.81f * 1.25f); // fell 1.25 m
        Assert.Same(ground.GetComponent<BoxCollider>(), onBox.Collider);
        Assert.Same(box.GetComponent<BoxCollider>(), onGround.Collider);
        Assert.Same(box.GetComponent<Rigidbody>(), onGround.Rigidbody);
        Assert.Null(onBox.Rigidbody);
        // The velocity is the other object's minus the receiver's own: 0 - (-4.95) is positive for
        // the crate, and the ground sees the opposite sign.
        Assert.InRange(onBox.RelativeVelocity.Y, impact * 0.9f, impact * 1.1f);   // the ground comes up at the box
        Assert.InRange(onGround.RelativeVelocity.Y, -impact * 1.1f, -impact * 0.9f);
        Assert.NotEmpty(onBox.Contacts);
        foreach (var c in onBox.Contacts)
        {
            // Normals point towards the object that receives the callback: up for the crate, down
            // for the ground.
            Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal}");
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        }
        Assert.True(onGround.Contacts[0].Normal.Y < -0.99f);
        Assert.True(onBox.Impulse.Y > 0f, $"impulse {onBox.Impulse}");
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var host = new HeadlessHost();
        Kiln.Physics.Physics.IgnoreLayerCollision(3, 4);
        // Asked with the layers swapped, because ignoring a pair must hold in both orders.
        Assert.True(Kiln.Physics.Physics.GetIgnoreLayerCollision(4, 3));
        var ground = Ground();
        // The layer is set after the ground's collider was created, so the change has to reach the
        // existing collider.
        ground.Layer = 3;
        var ghost = Box("Ghost", new Vector3(0, 2, 0), layer: 4);
        Body(ghost);
        var solid = Box("Solid", new Vector3(3, 2, 0), layer: 5);
        Body(solid);

        host.RunSeconds(2f);

        Assert.True(ghost.Transform.Position.Y < -3f);
        // The solid box is the control: it lands on the same ground, so the ghost fell through
        // because of its layer alone.
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
    }
}

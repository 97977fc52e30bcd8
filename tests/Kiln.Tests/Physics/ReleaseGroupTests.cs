using System.Numerics;
using Kiln.Hosts;
using Kiln.Physics;
using Xunit;
using static Kiln.Tests.Physics.PhysicsScene;

namespace Kiln.Tests.Physics;

public class ReleaseGroupTests
{
    public enum Other { SameGroup, OtherGroup, NoGroup, GroupSource, StaticNotSource }

    [Theory]
    // Let go together (or from that source): no contact for the group's steps, then the usual push apart.
    [InlineData(Other.SameGroup, true)]
    [InlineData(Other.GroupSource, true)]
    // Anything else collides from the first step.
    [InlineData(Other.OtherGroup, false)]
    [InlineData(Other.NoGroup, false)]
    [InlineData(Other.StaticNotSource, false)]
    public void Bodies_let_go_together_inside_each_other_make_no_contacts_for_their_first_steps(Other other, bool keptApart)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.Of(host.Engine);
        var source = Box("Source", new Vector3(0.5f, 0, 0));
        var group = new ReleaseGroup(10, other == Other.GroupSource ? source : null);
        var a = Body(Box("A", Vector3.Zero), gravity: false);
        a.ReleaseGroup = group;
        if (other is Other.SameGroup or Other.OtherGroup or Other.NoGroup)
        {
            var b = Body(Box("B", new Vector3(0.5f, 0, 0)), gravity: false);
            if (other == Other.SameGroup) b.ReleaseGroup = group;
            if (other == Other.OtherGroup) b.ReleaseGroup = new ReleaseGroup(10);
            // The second box stands in for the static one.
            SceneObject.DestroyImmediate(source);
        }
        var hits = a.SceneObject.AddComponent<CollisionCounter>();

        host.Step(9);
        Assert.Equal(keptApart ? 0 : 1, hits.Enters);
        Assert.Equal(keptApart, a.Transform.Position == Vector3.Zero);
        if (keptApart) Assert.Equal(0, world.ContactCount);

        // The group's steps are over: what still overlaps is pushed apart as usual.
        host.Step(5);
        Assert.Equal(1, hits.Enters);
        Assert.NotEqual(Vector3.Zero, a.Transform.Position);
    }

    /// <summary>A source whose answer the test sets, counting the times it was asked.</summary>
    sealed class ScriptedSource : IReleaseSource
    {
        public ReleaseOverlap Answer;
        public int Asked;

        public ReleaseOverlap Test(ReadOnlySpan<Vector3> points)
        {
            Asked++;
            return Answer;
        }
    }

    [Theory]
    // Inside: held where it was let go, touching nothing of the source, for as long as it is inside.
    [InlineData(ReleaseOverlap.Inside, 0f, false, false)]
    // Clear, but the source's colliders lag: it keeps its push without gravity, touching nothing of
    // the source, for a few steps at most.
    [InlineData(ReleaseOverlap.Pending, 1f, false, true)]
    // Clear: it rests on the source from the first step.
    [InlineData(ReleaseOverlap.Clear, 0f, true, true)]
    public void A_body_with_a_source_test_touches_the_source_only_once_the_source_calls_it_clear(ReleaseOverlap answer, float push, bool touches, bool touchesLater)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.Of(host.Engine);
        var source = Box("Source", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var test = new ScriptedSource { Answer = answer };
        var body = Body(Box("A", new Vector3(0, 0.45f, 0)));
        body.ReleaseGroup = new ReleaseGroup(2, source, test);
        var hits = body.SceneObject.AddComponent<CollisionCounter>();
        body.AddForce(new Vector3(push, 0, 0), ForceMode.VelocityChange);

        // More steps than the group's own: the pairs with the source do not count those.
        int steps = ReleaseGroup.MaxPendingSteps - 2;
        host.Step(steps);
        Assert.True(test.Asked > 0);
        Assert.Equal(touches ? 1 : 0, hits.Enters);
        // Neither sinks into the source nor falls through it; the pushed one has gone on at its speed.
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.5f);
        Assert.Equal(push * steps * 0.02f, body.Transform.Position.X, 2);
        if (!touches) Assert.Equal(0, world.ContactCount);

        host.Step(ReleaseGroup.MaxPendingSteps);
        Assert.Equal(touchesLater ? 1 : 0, hits.Enters);
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.5f);
    }

    [Fact]
    public void A_held_body_is_let_go_once_its_source_calls_it_clear_and_from_then_on_collides_for_good()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var source = Box("Source", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var test = new ScriptedSource { Answer = ReleaseOverlap.Inside };
        var body = Body(Box("A", new Vector3(0, 1.5f, 0)));
        body.ReleaseGroup = new ReleaseGroup(2, source, test);
        var hits = body.SceneObject.AddComponent<CollisionCounter>();

        // Held: it neither falls nor sleeps its way out of the hold.
        host.Step(80);
        Assert.Equal(1.5f, body.Transform.Position.Y, 3);
        Assert.Equal(0, hits.Enters);

        // Let go: it falls onto the source and stays on it, whatever the source says later.
        test.Answer = ReleaseOverlap.Clear;
        host.Step(60);
        Assert.Equal(1, hits.Enters);
        int asked = test.Asked;
        test.Answer = ReleaseOverlap.Inside;
        host.Step(20);
        Assert.Equal(asked, test.Asked);
        Assert.InRange(body.Transform.Position.Y, 0.4f, 0.55f);
    }

    [Fact]
    public void A_body_held_overlapping_its_source_is_pushed_out_once_let_go_though_it_never_moved()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var world = PhysicsWorld.Of(host.Engine);
        var source = Box("Source", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var test = new ScriptedSource { Answer = ReleaseOverlap.Inside };
        // Floating, a tenth of its height in the source: held, it makes no pair with it at all.
        var body = Body(Box("A", new Vector3(0, 0.4f, 0)), gravity: false);
        body.ReleaseGroup = new ReleaseGroup(2, source, test);
        var hits = body.SceneObject.AddComponent<CollisionCounter>();
        host.Step(20);
        Assert.Equal(0, hits.Enters);
        Assert.Equal(0, world.ContactCount);
        Assert.Equal(0, world.PotentialPairCount);

        // Held and touching nothing, it sleeps: it is asked again within the recheck's steps.
        test.Answer = ReleaseOverlap.Clear;
        host.Step(PhysicsWorld.SleepingHeldRecheck + 20);
        Assert.Equal(1, hits.Enters);
        Assert.True(body.Transform.Position.Y > 0.45f, $"still at {body.Transform.Position.Y}");
    }

    sealed class CollisionCounter : Component
    {
        public int Enters;
        protected internal override void OnCollisionEnter(Collision collision) => Enters++;
    }
}

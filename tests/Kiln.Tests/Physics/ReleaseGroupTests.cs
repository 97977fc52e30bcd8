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

    sealed class CollisionCounter : Component
    {
        public int Enters;
        protected internal override void OnCollisionEnter(Collision collision) => Enters++;
    }
}

using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Shardforge.Tests.Demo;

public class DemoBombTests
{
    [Theory]
    // distance, expected size of the push for force 6: force ÷ max(distance, 0.5)
    [InlineData(3f, 2f)]
    [InlineData(1f, 6f)]
    [InlineData(0.5f, 12f)]
    [InlineData(0.25f, 12f)]
    [InlineData(0.0001f, 12f)]
    [InlineData(0f, 12f)]
    public void The_push_falls_with_distance_and_is_clamped_near_the_centre(float distance, float expected)
    {
        var bomb = new Vector3(1f, 2f, 3f);
        var body = bomb + new Vector3(0.6f, 0f, 0.8f) * distance;
        var push = Demo_Bomb.PushImpulse(bomb, body, 6f);
        Assert.True(float.IsFinite(push.X) && float.IsFinite(push.Y) && float.IsFinite(push.Z), $"{push}");
        Assert.Equal(expected, push.Length(), 3);
        // Away from the bomb; straight up from its very centre, where there is no way away.
        var away = distance > 0.00001f ? new Vector3(0.6f, 0f, 0.8f) : Vector3.UnitY;
        Assert.True(Vector3.Dot(Vector3.Normalize(push), away) > 0.999f, $"{push}");
    }

    const int BallLayer = 20;

    static Rigidbody Ball(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // Its own layer, which the bomb's body does not collide with: the ball at the centre
        // must wait where it is for the explosion instead of being shoved out of the bomb.
        o.Layer = BallLayer;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        return body;
    }

    [Fact]
    public void An_exploding_bomb_pushes_bodies_around_it_finitely_even_one_at_its_centre_and_goes()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -20f));
        for (int layer = 0; layer < 32; layer++) Physics.IgnoreLayerCollision(BallLayer, layer);
        var at = new Vector3(0f, 5f, -5f);
        var centre = Ball("At Centre", at);
        var near = Ball("Near", at + new Vector3(2f, 0f, 0f));
        var far = Ball("Far", at + new Vector3(0f, 0f, 6f));
        var bombObject = demo.Rig.Weapons[2].throwingPrefab!.Instantiate(at, Quaternion.Identity);
        bombObject.GetComponent<Rigidbody>()!.UseGravity = false;
        var bomb = bombObject.GetComponent<Demo_Bomb>()!;
        demo.Host.Step(2);
        Assert.False(bomb.Exploded);

        demo.Host.RunSeconds(bomb.triggerDelay);
        Assert.True(bomb.Exploded);
        Assert.True(bombObject.IsDestroyed);
        demo.Host.Step();

        // Impulse ÷ mass: 5 ÷ 0.5 ÷ 2 up for the ball at the centre, 5 ÷ 2 ÷ 2 along +x for the other.
        Assert.True(float.IsFinite(centre.Velocity.Length()), $"{centre.Velocity}");
        Assert.True(Vector3.Distance(centre.Velocity, new Vector3(0f, 5f, 0f)) < 0.05f, $"centre {centre.Velocity}");
        Assert.True(Vector3.Distance(near.Velocity, new Vector3(1.25f, 0f, 0f)) < 0.02f, $"near {near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);
        // The camera shook for the explosion, and the effect was left behind to play out.
        Assert.True(demo.Rig.CameraController.shaking);
        Assert.NotNull(FindRoot(demo, "Explosion"));
        demo.Host.RunSeconds(2.1f);
        Assert.Null(FindRoot(demo, "Explosion"));
    }

    static SceneObject? FindRoot(DemoHost demo, string name) =>
        demo.Host.Engine.Scenes.Active.RootObjects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);
}

/*
 * Drives ParticleSystem through a HeadlessHost, without a window, and checks emission, ageing,
 * looping, motion and end-of-life looks. Each test builds its system with Make, then either calls
 * Emit, which adds particles at once, or calls Play and steps the host so that bursts appear
 * during updates. Particle counts and single particles are read between steps. Time.TimeScale is
 * shared static state, so the pause test sets it back to 1 before going on.
 */
using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class ParticleSystemTests
{
    static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem>? setup = null)
    {
        // The component is created and configured inside the build scope, so setup is done before
        // the host's first step.
        using (host.Engine.BuildScope())
        {
            var ps = new SceneObject("Effect").AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Variation = 0f;
            // Setup runs after the two defaults above, so a test can override them, as the awake
            // test does with PlayOnAwake.
            setup?.Invoke(ps);
            return ps;
        }
    }

    [Theory]
    [InlineData(10, 50, 10)]
    [InlineData(50, 50, 50)]
    [InlineData(30, 0, 0)]
    public void Emitting_never_goes_past_the_cap(int cap, int emitted, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => p.MaxParticles = cap);
        ps.Emit(emitted);
        ps.Emit(emitted);
        // Expected is the count after one call, so two calls give twice that, up to the cap: for
        // cap 10 and 50 emitted, min(20, 10) = 10.
        Assert.Equal(Math.Min(expected * 2, cap), ps.ParticleCount);
        Assert.True(ps.ParticleCount <= cap);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_the_system_goes_quiet()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.Lifetime = 0.5f; p.BurstCount = 8; });
        ps.Play();
        Assert.Equal(0, ps.ParticleCount); // the burst comes with the next update
        host.Step();
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        // The age is now a little over 0.4 s, short of the 0.5 s lifetime; the next 0.2 s carries
        // it past.
        host.RunSeconds(0.4f);
        Assert.Equal(8, ps.ParticleCount);
        host.RunSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
        // The flags are read only after a further second, so the test does not fix how soon after
        // the last death they turn false.
        host.RunSeconds(1f);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_start_colour_set_after_play_colours_the_burst_and_later_changes_only_new_particles()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.ColorJitter = 0f; p.BurstCount = 4; p.Lifetime = 5f; });
        ps.Play();
        // Set after Play but before the first step: the burst takes its colour when it spawns, not
        // when Play is called.
        ps.StartColor = new Color(1, 0, 1);
        host.Step();
        ps.StartColor = new Color(0, 1, 0);
        ps.Emit(3);
        var colours = ps.Particles.ToArray().Select(p => p.Color).ToList();
        Assert.Equal(4, colours.Count(c => c == new Color(1, 0, 1)));
        Assert.Equal(3, colours.Count(c => c == new Color(0, 1, 0)));
    }

    [Fact]
    public void Play_on_awake_plays_at_start_and_again_on_reactivation_and_hiding_clears()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.PlayOnAwake = true; p.BurstCount = 5; p.Lifetime = 5f; });
        host.Step(2);
        Assert.Equal(5, ps.ParticleCount);
        // Hiding must empty the system without a step. The particles live 5 s, so the five seen
        // after reactivation can only be a new burst if the count was 0 in between.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Looping_bursts_every_cycle_until_stopped()
    {
        using var host = new HeadlessHost();
        // The long lifetime and high cap keep deaths and refusals out of the count, leaving 5
        // bursts × 3 = 15.
        var ps = Make(host, p => { p.Looping = true; p.Duration = 0.25f; p.BurstCount = 3; p.Lifetime = 10f; p.MaxParticles = 1000; });
        ps.Play();
        host.RunSeconds(1.05f); // bursts at 0, 0.25, 0.5, 0.75 and 1.0
        Assert.Equal(15, ps.ParticleCount);
        // A plain Stop ends the bursts but leaves live particles alone; only clear: true removes
        // them.
        ps.Stop();
        host.RunSeconds(1f);
        Assert.Equal(15, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_freeze_while_the_game_is_paused_and_fall_under_gravity_otherwise()
    {
        using var host = new HeadlessHost();
        // Zero speed, drag and radius leave gravity as the only thing that moves the particle from
        // the object's position.
        var ps = Make(host, p => { p.StartSpeed = 0f; p.Gravity = 10f; p.Drag = 0f; p.Lifetime = 5f; p.ShapeRadius = 0f; });
        ps.Transform.Position = new Vector3(1, 5, 2);
        ps.Emit(1);
        Assert.Equal(new Vector3(1, 5, 2), ps.Particles[0].Position);
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(0f, ps.Particles[0].Age);
        Assert.Equal(new Vector3(1, 5, 2), ps.Particles[0].Position);
        Time.TimeScale = 1f;
        host.RunSeconds(0.5f);
        var p = ps.Particles[0];
        Assert.InRange(p.Age, 0.49f, 0.52f);
        // Free fall for 0.5 s drops 0.5 × 10 × 0.25 = 1.25, to about y = 3.75. The range, roughly
        // 3.45 to 4.00, allows for the age window and for error from stepping.
        Assert.InRange(p.Position.Y, 5f - 0.5f * 10f * 0.52f * 0.52f - 0.2f, 5f - 0.5f * 10f * 0.49f * 0.49f + 0.2f);
        Assert.Equal(1f, p.Position.X, 4);
    }

    [Theory]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void Cone_and_box_shapes_fly_along_the_objects_up_axis(ParticleShape shape)
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.Shape = shape; p.ConeAngle = 20f; p.StartSpeed = 2f; });
        // Turned so that its up axis points along world +x.
        ps.Transform.EulerAngles = new Vector3(0, 0, -90);
        ps.Emit(50);
        Assert.Equal(50, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            // For a unit vector, X is the cosine of its angle to world +x, so this allows 21
            // degrees: the 20 degree cone plus one for rounding. The box is held to the same
            // limit.
            Assert.True(dir.X > MathF.Cos(21f * MathF.PI / 180f), $"velocity {p.Velocity}");
        }
    }

    [Fact]
    public void Size_shrinks_to_nothing_and_fading_reaches_zero_alpha_at_the_end()
    {
        using var host = new HeadlessHost();
        var ps = Make(host, p => { p.FadeOverLifetime = true; p.StartSize = 0.4f; p.Lifetime = 1f; });
        ps.Emit(1);
        var young = ps.Particles[0];
        Assert.Equal(0.4f, ps.SizeOf(young), 4);
        Assert.Equal(young.Color.A, ps.ColorOf(young).A, 4);
        // The copy changes only Age, so SizeOf and ColorOf can be tried in the last thousandth of
        // the lifetime without stepping the host.
        var old = young with { Age = 0.999f };
        Assert.True(ps.SizeOf(old) < 0.01f);
        Assert.True(ps.ColorOf(old).A < 0.01f);
    }
}

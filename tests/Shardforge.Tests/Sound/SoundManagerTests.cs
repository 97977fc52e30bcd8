/*
 * Checks how SoundManager plays, stops and queries sounds by name. SoundScene supplies a headless
 * host on the silent backend and clips of exact length, so time is advanced by stepping the host.
 * Each play adds an audio source under the manager and records it in the sound's own source list,
 * and the tests compare the two, since the list can lag behind the live objects. The last test
 * covers the static SoundManager.instance, which outlives scene loads.
 */
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Xunit;

namespace Shardforge.Tests.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// Each name selects an arm of the switch in the test below. Only IsPlayingArray relies on the
    /// default arm, so a new name without its own arm would run that query instead.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "Play", "Play once", "Play at", "Stop", "Stop tagged", "IsPlaying", "IsPlayingArray",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_name_missing_from_the_table_warns_once_and_does_nothing(string operation)
    {
        // The table holds "Hit" while the calls ask for "hit", so this also shows that lookup is
        // case-sensitive.
        using var scene = new SoundScene(SoundScene.Sound("Hit"));
        var m = scene.Manager;
        using var log = Log.Capture();

        object? result = operation switch
        {
            "Play" => Do(() => m.Play("hit", "Game")),
            "Play once" => Do(() => m.Play("hit", "Game", false)),
            "Play at" => Do(() => m.Play("hit", "Game", true, Vector3.One, true, 1f)),
            "Stop" => Do(() => m.Stop("hit")),
            "Stop tagged" => Do(() => m.Stop("hit", "Game")),
            "IsPlaying" => m.IsPlaying("hit"),
            _ => m.IsPlayingArray(["hit"]),
        };

        // The complete log is compared, so a second warning or any other line fails the test.
        Assert.Equal([new LogLine(LogLevel.Warning, "Sound whit name hit not found!")], log.Lines);
        Assert.Equal(0, scene.Manager.Transform.ChildCount);
        Assert.True(result is null or false);

        // Wraps the void calls so that they can share a switch expression with the queries; they
        // yield null and the queries yield false.
        static object? Do(Action a) { a(); return null; }
    }

    [Fact]
    public void Of_two_sounds_with_one_name_only_the_first_is_used()
    {
        var first = SoundScene.Sound("Hit", 1f);
        var second = SoundScene.Sound("Hit", 2f);
        using var scene = new SoundScene(first, second);

        scene.Manager.Play("Hit", "Game");
        scene.Manager.Play("Hit", "Game", true, Vector3.Zero, false, 1f);

        // Both overloads must pick the first entry, told apart by clip instance and by which
        // source list grew.
        Assert.All(scene.Sources, s => Assert.Same(first.clip, s.Clip));
        Assert.Equal(2, first.source.Count);
        Assert.Empty(second.source);
    }

    /// <summary>
    /// The first play always starts. With false the second is skipped because the first is still
    /// alive, leaving 1 source; with true it gives 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Ignore_existing_decides_whether_a_live_sound_starts_again(bool ignoreExisting, int sources)
    {
        var hit = SoundScene.Sound("Hit");
        using var scene = new SoundScene(hit);

        scene.Manager.Play("Hit", "Game", ignoreExisting);
        scene.Manager.Play("Hit", "Game", ignoreExisting);
        Assert.Equal(sources, scene.Sources.Length);
        scene.Manager.Play("Hit", "Game", ignoreExisting, Vector3.Zero, false, 1f);
        Assert.Equal(ignoreExisting ? 3 : 1, scene.Sources.Length);

        scene.Manager.Play("Hit", "Game"); // the plain form never skips
        // One more than the counts just above: 3 + 1 or 1 + 1.
        Assert.Equal(ignoreExisting ? 4 : 2, hit.source.Count);
    }

    [Fact]
    public void A_tagged_stop_acts_only_for_the_latest_owner_and_then_stops_every_source()
    {
        // A looping sound cannot end by itself, so a change in what is playing comes from the stop
        // calls.
        var hum = SoundScene.Sound("Hum", loop: true);
        using var scene = new SoundScene(hum);
        var m = scene.Manager;
        m.Play("Hum", "A");
        m.Play("Hum", "B");

        // B played last and took over the ownership, so a stop from A changes nothing, not even
        // for the source A started.
        m.Stop("Hum", "A");
        scene.Host.Step();
        Assert.Equal(2, scene.Sources.Length);
        Assert.True(m.IsPlaying("Hum"));

        // Kept before the stop, because Sources leaves out destroyed ones and could not be used to
        // inspect them later.
        var sources = scene.Sources;
        m.Stop("Hum", "B");
        // The list empties at once, while the child objects go only with the next step.
        Assert.Empty(hum.source);
        Assert.False(m.IsPlaying("Hum"));
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        scene.Host.Step();
        Assert.Equal(0, m.Transform.ChildCount);

        // A null tag counts as an owner: a stop with a non-null tag leaves the sound playing, and
        // one with null ends it.
        m.Play("Hum", null!);
        m.Stop("Hum", "");
        Assert.True(m.IsPlaying("Hum"));
        m.Stop("Hum", null!);
        Assert.False(m.IsPlaying("Hum"));
    }

    [Fact]
    public void A_one_shot_counts_as_playing_until_its_source_goes_a_tenth_after_the_clip()
    {
        var hit = SoundScene.Sound("Hit", 1f);
        using var scene = new SoundScene(hit);
        scene.Manager.Play("Hit", "Game");
        var source = scene.Sources.Single();

        // The clip lasts 1 s and its source 1.1 s. At 1.05 s only the clip is over; at 1.15 s the
        // source has gone too.
        scene.Host.RunSeconds(1.05f);
        Assert.False(source.IsPlaying); // the clip itself is over
        Assert.True(scene.Manager.IsPlaying("Hit"));

        scene.Host.RunSeconds(0.1f);
        Assert.True(source.IsDestroyed);
        Assert.Single(hit.source); // dropped lazily, by the next query
        Assert.False(scene.Manager.IsPlaying("Hit"));
        Assert.Empty(hit.source);
    }

    [Fact]
    public void A_looping_sound_lives_until_stopped()
    {
        using var scene = new SoundScene(SoundScene.Sound("Hum", 0.5f, loop: true));
        scene.Manager.Play("Hum", "Game");

        // Six times the clip length, far beyond the 0.6 s at which a one-shot of this clip would
        // lose its source.
        scene.Host.RunSeconds(3f);
        Assert.True(scene.Manager.IsPlaying("Hum"));
        Assert.True(scene.Sources.Single().IsPlaying);

        scene.Manager.Stop("Hum");
        scene.Host.Step();
        Assert.False(scene.Manager.IsPlaying("Hum"));
        Assert.Empty(scene.Sources);
    }

    [Fact]
    public void Is_playing_array_stops_at_the_first_missing_name()
    {
        using var scene = new SoundScene(SoundScene.Sound("Quiet"), SoundScene.Sound("Hit"));
        var m = scene.Manager;
        m.Play("Hit", "Game");
        using var log = Log.Capture();

        // Quiet is known but silent, so the search goes on to Missing and ends there; Hit is
        // playing but is never reached.
        Assert.False(m.IsPlayingArray(["Quiet", "Missing", "Hit"]));
        Assert.Equal(["Sound whit name Missing not found!"], log.Messages(LogLevel.Warning));

        // Hit answers before Missing is looked up, so no second warning is logged, as the single
        // line at the end confirms.
        Assert.True(m.IsPlayingArray(["Quiet", "Hit", "Missing"]));
        Assert.False(m.IsPlayingArray([]));
        Assert.False(m.IsPlayingArray(["Quiet"]));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Playback_forms_set_position_volume_pitch_and_spatial_blend()
    {
        var hit = SoundScene.Sound("Hit");
        hit.volume = 0.8f;
        hit.pitch = 1.1f;
        hit.pitchRandomize = 0.2f;
        hit.maxDis = 30f;
        hit.use3Daudio = true;
        hit.group = "Effects";
        using var scene = new SoundScene(hit);
        // Moved off the origin so that a source placed at the manager can be told from one left at
        // zero.
        scene.Manager.Transform.Position = new Vector3(10, 0, 0);

        scene.Manager.Play("Hit", "Game", true);
        var plain = scene.Sources.Single();
        Assert.Equal("Hit source", plain.SceneObject.Name);
        Assert.Same(scene.Manager.Transform, plain.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), plain.Transform.Position);
        // The plain form ignores both use3Daudio and pitchRandomize: spatial blend stays 0 and
        // pitch is exactly 1.1.
        Assert.Equal((0.8f, 1.1f, 0f, 30f, AudioRolloff.Linear, "Effects", false, true),
            (plain.Volume, plain.Pitch, plain.SpatialBlend, plain.MaxDistance, plain.Rolloff, plain.MixerGroup, plain.Loop, plain.IsPlaying));

        // A fixed seed makes the 40 random pitches the same on every run.
        Rng.Seed(7);
        var pitches = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            scene.Manager.Play("Hit", "Game", true, new Vector3(1, 2, 3), true, 0.5f);
            var placed = scene.Sources[^1];
            Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
            // The last argument scales the sound's volume: 0.8 × 0.5 = 0.4.
            Assert.Equal((0.4f, 1f), (placed.Volume, placed.SpatialBlend));
            pitches.Add(placed.Pitch);
        }
        // Pitches lie within 1.1 ± 0.2, so from 0.9 to 1.3. The narrow bands at both ends show
        // that the whole range is used, not just one side.
        Assert.InRange(pitches.Min(), 0.9f, 0.95f);
        Assert.InRange(pitches.Max(), 1.25f, 1.3f);

        hit.use3Daudio = false;
        scene.Manager.Play("Hit", "Game", true, Vector3.Zero, false, 2f);
        var loud = scene.Sources[^1];
        // 0.8 × 2 = 1.6 is limited to 1.
        Assert.Equal((1f, 1.1f, 0f), (loud.Volume, loud.Pitch, loud.SpatialBlend)); // the source takes volume 0..1
    }

    [Fact]
    public void A_second_manager_is_rejected_and_the_first_survives_scene_loads()
    {
        using var scene = new SoundScene(SoundScene.Sound("Hit"));
        var first = scene.Manager;
        scene.Host.Engine.Scenes.Register(1, "game", () => new SceneObject("level"));
        Assert.Same(first, SoundManager.instance);

        // The newcomer never becomes the instance, but its destruction only shows after a step.
        var second = new SceneObject("Another manager").AddComponent(new SoundManager());
        Assert.Same(first, SoundManager.instance);
        scene.Host.Step();
        Assert.True(second.IsDestroyed);

        scene.Host.Engine.Scenes.LoadSceneNow(1);
        scene.Host.Step();
        Assert.False(first.IsDestroyed);
        Assert.Same(first, SoundManager.instance);

        // Once the first manager is really gone, the place is free and the next one may take it.
        SceneObject.Destroy(first.SceneObject);
        scene.Host.Step();
        var third = new SceneObject("Next manager").AddComponent(new SoundManager());
        Assert.Same(third, SoundManager.instance);
    }
}

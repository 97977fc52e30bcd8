/*
 * Pins down when clips start, advance and end on the silent backend, where playback follows game
 * time and not a device. Each test makes its own SilentAudio, moves time with RunSeconds or Step,
 * and then reads IsPlaying, Time and the number of playing voices. The checks stay clear of a
 * clip's exact end, because time moves in whole frames of 1/60 second.
 */
using Kiln.Audio;
using Xunit;

namespace Kiln.Tests.Audio;

public class SilentTimingTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3f, 1.5f)]
    public void A_clip_plays_for_its_length_over_its_pitch_in_game_time(float length, float pitch)
    {
        using var audio = new SilentAudio();
        var source = audio.Source(SilentAudio.Clip(length));
        source.Pitch = pitch;
        float lasts = length / pitch;

        source.Play();
        Assert.False(audio.System.UsesDevice);
        Assert.True(source.IsPlaying);

        audio.Host.RunSeconds(lasts * 0.5f);
        // The tolerance is 0.02 s, a little over one frame, scaled by pitch because the clip
        // position moves that much faster. Length 1 at pitch 2 lasts 0.5 s, so after 0.25 s Time
        // must lie between 0.46 and 0.54.
        Assert.InRange(source.Time, length * 0.5f - 0.02f * pitch, length * 0.5f + 0.02f * pitch);
        audio.Host.RunSeconds(lasts * 0.4f);
        Assert.True(source.IsPlaying);

        // This brings the total to 1.1 times the playing time, so the clip must have ended and its
        // position gone back to 0.
        audio.Host.RunSeconds(lasts * 0.2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, audio.System.PlayingVoices);
    }

    [Fact]
    public void A_loop_plays_until_stopped_and_its_time_wraps()
    {
        using var audio = new SilentAudio();
        var source = audio.Source(SilentAudio.Clip(0.5f));
        source.Loop = true;
        source.Play();

        audio.Host.RunSeconds(1.8f);
        Assert.True(source.IsPlaying);
        // 1.8 s is three rounds of the 0.5 s clip plus 0.3 s.
        Assert.InRange(source.Time, 0.28f, 0.32f);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, audio.System.PlayingVoices);
    }

    [Fact]
    public void Pausing_the_source_or_the_game_holds_the_clip_where_it_is()
    {
        using var audio = new SilentAudio();
        var source = audio.Source(SilentAudio.Clip(1f));
        source.Play();
        audio.Host.RunSeconds(0.5f);

        source.Pause();
        audio.Host.RunSeconds(2f);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        float heldAt = source.Time;
        Assert.InRange(heldAt, 0.48f, 0.52f);

        source.UnPause();
        // With the source unpaused and game time standing still, the position must not move, yet
        // the source still counts as playing, unlike when it is paused itself.
        Time.TimeScale = 0f;
        audio.Host.RunSeconds(2f);
        Assert.Equal(heldAt, source.Time);
        Assert.True(source.IsPlaying);

        Time.TimeScale = 1f;
        audio.Host.RunSeconds(0.4f);
        Assert.True(source.IsPlaying);
        // 0.5 + 0.4 + 0.2 makes 1.1 s of running time, past the 1 s clip; the two held stretches
        // do not count.
        audio.Host.RunSeconds(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_again_restarts_and_one_shots_sound_on_top_until_their_own_end()
    {
        using var audio = new SilentAudio();
        var source = audio.Source(SilentAudio.Clip(1f));
        source.Play();
        audio.Host.RunSeconds(0.6f);
        source.Play();
        source.PlayOneShot(SilentAudio.Clip(0.3f, "blip"), 0.5f);
        // The second Play restarts the source's own voice instead of adding one, so the two voices
        // are that one and the blip.
        Assert.Equal(2, audio.System.PlayingVoices);

        audio.Host.RunSeconds(0.5f);
        Assert.Equal(1, audio.System.PlayingVoices); // the one-shot ended, the restarted clip goes on
        Assert.True(source.IsPlaying);
        audio.Host.RunSeconds(0.6f);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(SilentAudio.Clip(5f, "long"));
        source.Play();
        // Stop ends the 5 s one-shot along with the main clip, as the voice count of 0 shows.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, audio.System.PlayingVoices);
    }

    [Fact]
    public void A_full_voice_pool_cuts_the_copy_that_started_first()
    {
        using var audio = new SilentAudio();
        AudioSettings.VoicesPerClip = 2;
        var clip = SilentAudio.Clip(1f);
        var sources = Enumerable.Range(0, 3).Select(i => audio.Source(clip, $"s{i}")).ToArray();

        // The step between plays gives the sources different start times, so s0 is clearly the
        // oldest when s2 needs a voice.
        foreach (var s in sources) { s.Play(); audio.Host.Step(); }

        Assert.Equal([false, true, true], sources.Select(s => s.IsPlaying));
        Assert.Equal(2, audio.System.PlayingVoices);
        sources[1].Play(); // restarting makes it the newest
        // After the restart of s1 the oldest copy is s2, so s2 gives way to s0.
        sources[0].Play();
        Assert.Equal([true, true, false], sources.Select(s => s.IsPlaying));
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_deactivation_stops()
    {
        using var audio = new SilentAudio();
        var clip = SilentAudio.Clip(1f);
        AudioSource source;
        // Play-on-awake waits until the scope closes, which leaves time to assign the clip after
        // the component is added.
        using (audio.Host.Engine.BuildScope())
        {
            source = new SceneObject("music").AddComponent(new AudioSource());
            source.Clip = clip;
            Assert.False(source.IsPlaying);
        }
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        using var log = Log.Capture();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(["AudioSource on 'music' cannot play: it is disabled or inactive."], log.Messages(LogLevel.Warning));

        // Reactivating enables the source again, so play-on-awake starts the clip once more.
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        SceneObject.Destroy(source.SceneObject);
        audio.Host.Step();
        Assert.Equal(0, audio.System.PlayingVoices);
    }
}

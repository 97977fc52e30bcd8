/*
 * Checks how a source's settings, its place relative to the listener and its mixer group combine
 * into AudibleVolume and StereoPan. Both are read straight after a change, with no frame stepped
 * and nothing played, so they must follow the current state. Scene builds a fully 3D source and a
 * listener that starts at the origin facing +z; its caller owns the returned SilentAudio and must
 * dispose it.
 */
using System.Numerics;
using Kiln.Audio;
using Xunit;

namespace Kiln.Tests.Audio;

public class SpatialMixTests
{
    static (SilentAudio Audio, AudioSource Source, AudioListener Listener) Scene(Vector3 sourceAt)
    {
        var audio = new SilentAudio();
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        var source = audio.Source(SilentAudio.Clip(1f));
        source.Transform.Position = sourceAt;
        source.SpatialBlend = 1f;
        return (audio, source, listener);
    }

    /// <summary>
    /// Linear falls from 1 at MinDistance to 0 at MaxDistance: at 4.5 it is (12 - 4.5) / (12 - 2) =
    /// 0.75. Logarithmic is MinDistance over distance, so 2 / 4 = 0.5, with the distance held at
    /// MaxDistance: 40 gives 2 / 12, not silence.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 0f, 1f)]
    [InlineData(AudioRolloff.Linear, 2f, 1f)]
    [InlineData(AudioRolloff.Linear, 4.5f, 0.75f)]
    [InlineData(AudioRolloff.Linear, 7f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 12f, 0f)]
    [InlineData(AudioRolloff.Linear, 40f, 0f)]
    [InlineData(AudioRolloff.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 40f, 2f / 12f)]
    public void Distance_rolls_the_volume_off_between_min_and_max(AudioRolloff rolloff, float distance, float expected)
    {
        var (audio, source, _) = Scene(new Vector3(0, 0, distance));
        using var _audio = audio;
        source.Rolloff = rolloff;
        source.MinDistance = 2f;
        source.MaxDistance = 12f;
        source.Volume = 0.8f;

        Assert.Equal(0.8f * expected, source.AudibleVolume, 5);

        source.SpatialBlend = 0.5f;
        // The blend runs linearly between a 2D gain of 1 and the distance gain. For linear rolloff
        // at 7 that is (1 + 0.5) / 2 = 0.75, times the volume 0.8 gives 0.6.
        Assert.Equal(0.8f * (1f + expected) / 2f, source.AudibleVolume, 5);
        source.SpatialBlend = 0f;
        Assert.Equal(0.8f, source.AudibleVolume, 5);
    }

    [Fact]
    public void A_linear_range_with_max_below_min_cuts_off_past_min()
    {
        var (audio, source, _) = Scene(new Vector3(0, 0, 3));
        using var _audio = audio;
        source.Rolloff = AudioRolloff.Linear;
        source.MinDistance = 5f;
        // The inverted range leaves no room for a slope, so the volume is full within 5 and drops
        // straight to 0 beyond it.
        source.MaxDistance = 0f;
        Assert.Equal(1f, source.AudibleVolume);
        source.Transform.Position = new Vector3(0, 0, 6);
        Assert.Equal(0f, source.AudibleVolume);
    }

    [Fact]
    public void Pan_follows_the_side_of_the_listener_and_its_turn()
    {
        var (audio, source, listener) = Scene(new Vector3(5, 0, 0));
        using var _audio = audio;
        Assert.Equal(1f, source.StereoPan, 5);

        source.Transform.Position = new Vector3(-5, 0, 5);
        // The source is 45 degrees to the left, so the sideways part of its direction is -5 /
        // sqrt(50), about -0.707.
        Assert.Equal(-MathF.Sqrt(0.5f), source.StereoPan, 5);

        listener.Transform.EulerAngles = new Vector3(0, 180, 0); // now facing -z: -x is on its right
        Assert.Equal(MathF.Sqrt(0.5f), source.StereoPan, 4);

        source.SpatialBlend = 0f;
        Assert.Equal(0f, source.StereoPan);
    }

    [Fact]
    public void The_listener_enabled_last_hears_and_without_one_sources_are_2D()
    {
        var (audio, source, first) = Scene(new Vector3(0, 0, 7));
        using var _audio = audio;
        source.Rolloff = AudioRolloff.Linear;
        source.MinDistance = 2f;
        source.MaxDistance = 12f;

        using var log = Log.Capture();
        var far = new SceneObject("far ears");
        far.Transform.Position = new Vector3(0, 0, 100);
        var second = far.AddComponent<AudioListener>();
        Assert.Same(second, audio.System.ActiveListener);
        // The new listener is 93 units from the source, past MaxDistance, so silence shows that
        // this one hears. Adding it beside the first logs exactly one warning.
        Assert.Equal(0f, source.AudibleVolume);
        Assert.Single(log.Messages(LogLevel.Warning));

        // Disabling the newest hands hearing back to the first listener, 7 units away: (12 - 7) /
        // 10 = 0.5.
        second.Enabled = false;
        Assert.Equal(0.5f, source.AudibleVolume, 5);
        first.SceneObject.SetActive(false);
        Assert.Null(audio.System.ActiveListener);
        Assert.Equal(1f, source.AudibleVolume);
    }

    [Fact]
    public void Mixer_groups_scale_their_sources_only()
    {
        using var audio = new SilentAudio();
        var effect = audio.Source(SilentAudio.Clip(1f));
        var music = audio.Source(SilentAudio.Clip(1f));
        effect.MixerGroup = "Effects";
        music.MixerGroup = "Music";
        effect.Volume = 0.5f;

        Assert.Equal(1f, AudioMixer.GetVolume("Effects"));
        AudioMixer.SetVolume("Effects", 0.25f);
        // A group volume is capped at 1, so 7 reads back as 1.
        AudioMixer.SetVolume("Music", 7f);

        Assert.Equal(0.25f, AudioMixer.GetVolume("Effects"));
        Assert.Equal(1f, AudioMixer.GetVolume("Music"));
        // Source volume times group volume: 0.5 * 0.25 = 0.125.
        Assert.Equal(0.125f, effect.AudibleVolume, 5);
        Assert.Equal(1f, music.AudibleVolume);
        AudioMixer.SetVolume("Music", 0f);
        Assert.Equal(0f, music.AudibleVolume);
        Assert.Equal(0.125f, effect.AudibleVolume, 5);
    }
}

using Kiln.Audio;
using Kiln.Hosts;
using Raylib_cs;
using Xunit;

namespace Kiln.Tests.Audio;

/// <summary>
/// The automatic backend: headless it never touches a device; with a window it uses the device if
/// one starts and otherwise falls back to the silent backend. Either way timing is the game clock's.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioBackendTests
{
    // Every engine starts on the automatic backend.

    [Fact]
    public void Auto_without_a_window_is_silent_and_keeps_clip_timing()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        PlayThrough(host);
        Assert.False(AudioSystem.Current.UsesDevice);
        Assert.Empty(log.Lines);
    }

    [WindowFact, OwnsDisplay]
    public void Auto_with_a_window_plays_on_the_device_or_falls_back_cleanly()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "audio");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            bool usedDevice;
            using (var host = new HeadlessHost())
            {
                PlayThrough(host);
                usedDevice = AudioSystem.Current.UsesDevice;
                Assert.Equal((bool)Raylib.IsAudioDeviceReady(), usedDevice);
            }
            // The system that opened the device closes it with its engine.
            Assert.False(Raylib.IsAudioDeviceReady());
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>More one-shots than a clip has voices (so aliases are made and voices taken back), a loop, a pause, a stop, an empty clip.</summary>
    static void PlayThrough(HeadlessHost host)
    {
        var clip = AudioClip.FromWav(WavBytes.Pcm(2, 22050, 16, 11025).ToArray(), "half-second");
        var shots = new SceneObject("shots").AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f });
        var hum = AudioClip.FromWav(WavBytes.Pcm(1, 8000, 8, 2000).ToArray(), "hum");
        var loop = new SceneObject("loop").AddComponent(new AudioSource { Clip = hum, Loop = true });
        new SceneObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < AudioSettings.VoicesPerClip + 3; i++) { shots.PlayOneShot(clip); host.Step(); }

        Assert.Equal(AudioSettings.VoicesPerClip + 1, AudioSystem.Current.PlayingVoices); // the full pool and the loop
        host.RunSeconds(0.6f);
        Assert.False(shots.IsPlaying);
        Assert.True(loop.IsPlaying);
        loop.Pause();
        host.Step(3);
        loop.UnPause();
        host.RunSeconds(1f);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.Equal(0, AudioSystem.Current.PlayingVoices);

        // An empty clip has no device sound: its extra voices must not be made as aliases of it.
        var empty = AudioClip.FromWav(WavBytes.Pcm(1, 8000, 16, 0).ToArray(), "empty");
        for (int i = 0; i < 3; i++) shots.PlayOneShot(empty);
        Assert.Equal(3, AudioSystem.Current.PlayingVoices);
        host.Step();
        Assert.Equal(0, AudioSystem.Current.PlayingVoices);
    }
}

/*
 * Runs a headless host on the silent backend for the audio tests. The static AudioSettings values
 * are remembered on construction and put back by Dispose, so each test must dispose it.
 */
using Kiln.Audio;
using Kiln.Hosts;

namespace Kiln.Tests.Audio;

/// <summary>A headless host on the silent backend, with helpers to make clips and sources.</summary>
sealed class SilentAudio : IDisposable
{
    readonly AudioBackend previousBackend = AudioSettings.Backend;
    readonly int previousVoices = AudioSettings.VoicesPerClip;

    public SilentAudio(float frameTime = 1f / 60f)
    {
        // Set before the host exists, so whatever the host starts already sees the silent backend.
        AudioSettings.Backend = AudioBackend.Silent;
        Host = new HeadlessHost(frameTime: frameTime);
    }

    public HeadlessHost Host { get; }
    public AudioSystem System => AudioSystem.Current;

    public static AudioClip Clip(float seconds, string name = "clip") => AudioClip.FromWav(WavBytes.Seconds(seconds), name);

    public AudioSource Source(AudioClip? clip = null, string name = "source")
    {
        // PlayOnAwake is off so that adding the component starts nothing.
        var source = new SceneObject(name).AddComponent(new AudioSource { PlayOnAwake = false });
        source.Clip = clip;
        return source;
    }

    public void Dispose()
    {
        Host.Dispose();
        AudioSettings.Backend = previousBackend;
        AudioSettings.VoicesPerClip = previousVoices;
    }
}

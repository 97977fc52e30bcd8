/*
 * Gives audio tests a running engine without a sound device; it must exist before a source is made
 * and is disposed to end the engine.
 */
using Kiln.Audio;
using Kiln.Hosts;

namespace Kiln.Tests.Audio;

/// <summary>A headless host on the silent backend, with helpers to make clips and sources.</summary>
sealed class SilentAudio : IDisposable
{
    public SilentAudio(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        // Comes after the host, since an engine starts on the automatic backend.
        AudioSettings.Backend = AudioBackend.Silent;
    }

    public HeadlessHost Host { get; }
    public AudioSystem System => AudioSystem.Current;

    public static AudioClip Clip(float seconds, string name = "clip") => AudioClip.FromWav(WavBytes.Seconds(seconds), name);

    public AudioSource Source(AudioClip? clip = null, string name = "source")
    {
        // Off before the component is added, so a source sounds when the test plays it.
        var source = new SceneObject(name).AddComponent(new AudioSource { PlayOnAwake = false });
        source.Clip = clip;
        return source;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

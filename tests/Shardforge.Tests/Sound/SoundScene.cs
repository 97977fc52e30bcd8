using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Hosts;

namespace Shardforge.Tests.Sound;

/// <summary>A headless host on the silent backend with a sound manager and clips of known length.</summary>
sealed class SoundScene : IDisposable
{

    public SoundScene(params Shardforge.Sound[] sounds)
    {
        Host = new HeadlessHost();
        AudioSettings.Backend = AudioBackend.Silent;
        Manager = new SceneObject("Sound manager").AddComponent(new SoundManager { sounds = sounds });
    }

    public HeadlessHost Host { get; }
    public SoundManager Manager { get; }

    public static Shardforge.Sound Sound(string name, float seconds = 1f, bool loop = false) =>
        new() { name = name, clip = Clip(seconds, name), loop = loop };

    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> at 1000 Hz, read by the engine's WAV reader.</summary>
    public static AudioClip Clip(float seconds, string name = "clip")
    {
        int frames = (int)MathF.Round(seconds * 1000);
        var b = new MemoryStream();
        var w = new BinaryWriter(b);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(1000); w.Write(2000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return AudioClip.FromWav(b.ToArray(), name);
    }

    /// <summary>The audio sources under the manager that are still alive.</summary>
    public AudioSource[] Sources => Manager.Transform.Children
        .Select(c => c.SceneObject.GetComponent<AudioSource>()).OfType<AudioSource>()
        .Where(s => !s.IsDestroyed).ToArray();

    public void Dispose()
    {
        Host.Dispose();
    }
}

using Kiln.Storage;

namespace Kiln.Audio;

/// <summary>
/// A sound: PCM samples with their rate and channel count, read from a WAV file. Its timing
/// (<see cref="Length"/>, <see cref="Samples"/>) is known without an audio device, so game logic that
/// waits for a sound behaves the same with and without one.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the clip holds its samples in managed memory; the audio device's copy of them
/// belongs to the engine's <see cref="AudioSystem"/>.</para>
/// <para><b>Threads:</b> immutable, so any thread may read it.</para>
/// <para><b>Release:</b> the device copy is unloaded by the <see cref="AudioSystem"/> when the engine
/// shuts down; the clip itself needs no release.</para>
/// </remarks>
public sealed class AudioClip
{
    AudioClip(string name, int frequency, int channels, int bitsPerSample, byte[] pcm)
    {
        Name = name;
        Frequency = frequency;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Pcm = pcm;
        Samples = pcm.Length / (channels * bitsPerSample / 8);
        Length = (float)((double)Samples / frequency);
    }

    public string Name { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }
    /// <summary>8 (unsigned samples) or 16 (signed samples).</summary>
    public int BitsPerSample { get; }
    /// <summary>Sample frames: one sample per channel each.</summary>
    public int Samples { get; }
    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length { get; }

    /// <summary>Interleaved little-endian PCM, as in the file's data chunk.</summary>
    internal byte[] Pcm { get; }

    /// <summary>Reads a clip from the bytes of a WAV file; throws <see cref="AudioFormatException"/> for a file it cannot use.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var r = WavReader.Read(wav, name);
        return new AudioClip(name, r.Frequency, r.Channels, r.BitsPerSample, r.Pcm);
    }

    /// <summary>
    /// The clip in the packaged WAV file at <paramref name="path"/> (for example "sounds/Hit.wav"), named
    /// after the file without its extension. Null, with a warning, when the file is missing or unreadable.
    /// Loading the same file again in the same engine gives the same clip (the engine's
    /// <see cref="Engine.Assets"/> keep it), so scenes may load their sounds freely.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var files = PackagedFiles.Default;
        if (Engine.CurrentOrNull is not Engine engine) return Read(files, path);
        var known = engine.Assets.GetOrAdd((nameof(AudioClip), files.Root, path), k => Read(files, k.path));
        return known;
    }

    static AudioClip? Read(PackagedFiles files, string path)
    {
        var bytes = files.ReadBytes(path);
        if (bytes == null)
        {
            Log.Warning($"Audio clip '{path}' was not found among the packaged files.");
            return null;
        }
        try
        {
            return FromWav(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (AudioFormatException e)
        {
            Log.Warning($"Audio clip '{path}' is not loaded. {e.Message}");
            return null;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Frequency} Hz, {Channels} ch, {BitsPerSample} bit)";
}

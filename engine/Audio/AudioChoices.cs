namespace Kiln.Audio;

/// <summary>
/// One engine's audio choices, read when its <see cref="AudioSystem"/> starts (the backend) or at
/// every mix (the volume, the voices). Game code reaches them through <see cref="AudioSettings"/>.
/// The engine's thread only.
/// </summary>
public sealed class AudioChoices
{
    int voicesPerClip = 8;
    float masterVolume = 1f;

    /// <summary>
    /// The volume every sound is heard with on top of its own (0 silent .. 1 as mixed), read at
    /// every mix, so a change is heard at once; values outside 0..1 are held in range.
    /// </summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// <see cref="AudioBackend.Auto"/> uses the audio device only in a process that has opened a window,
    /// so a headless host never touches one; tests and a muted launch choose <see cref="AudioBackend.Silent"/>.
    /// </summary>
    public AudioBackend Backend { get; set; } = AudioBackend.Auto;

    /// <summary>
    /// How many copies of one clip can sound at once (1..64). Starting one more cuts the copy that
    /// started first, the same way with and without a device.
    /// </summary>
    public int VoicesPerClip
    {
        get => voicesPerClip;
        set => voicesPerClip = value is >= 1 and <= 64 ? value : throw new ArgumentOutOfRangeException(nameof(value), "1..64 voices per clip");
    }
}

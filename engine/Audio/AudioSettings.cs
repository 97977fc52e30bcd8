namespace Kiln.Audio;

/// <summary>
/// Process-wide audio choices, read when an engine's <see cref="AudioSystem"/> starts (on the first
/// sound, listener or mixer call). Set them before that, on the main thread.
/// </summary>
public static class AudioSettings
{
    static int voicesPerClip = 8;
    static float masterVolume = 1f;

    /// <summary>
    /// The volume every sound is heard with on top of its own (0 silent .. 1 as mixed), read at
    /// every mix, so a change is heard at once; values outside 0..1 are held in range. Main thread.
    /// </summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// <see cref="AudioBackend.Auto"/> uses the audio device only in a process that has opened a window,
    /// so a headless host never touches one; tests and a muted launch choose <see cref="AudioBackend.Silent"/>.
    /// </summary>
    public static AudioBackend Backend { get; set; } = AudioBackend.Auto;

    /// <summary>
    /// How many copies of one clip can sound at once (1..64). Starting one more cuts the copy that
    /// started first, the same way with and without a device.
    /// </summary>
    public static int VoicesPerClip
    {
        get => voicesPerClip;
        set => voicesPerClip = value is >= 1 and <= 64 ? value : throw new ArgumentOutOfRangeException(nameof(value), "1..64 voices per clip");
    }
}

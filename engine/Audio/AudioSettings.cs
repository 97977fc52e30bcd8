namespace Kiln.Audio;

/// <summary>
/// Process-wide audio choices, read when an engine's <see cref="AudioSystem"/> starts (on the first
/// sound, listener or mixer call). Set them before that, on the main thread.
/// </summary>
public static class AudioSettings
{
    static int voicesPerClip = 8;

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

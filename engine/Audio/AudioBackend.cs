namespace Kiln.Audio;

/// <summary>Which output the engine's audio uses; see <see cref="AudioSettings.Backend"/>.</summary>
public enum AudioBackend
{
    /// <summary>The audio device when a window is open and a device starts; the silent backend otherwise.</summary>
    Auto,
    /// <summary>No device: sounds keep their timing on the game clock and make no noise.</summary>
    Silent,
}

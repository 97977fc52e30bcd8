namespace Kiln.Audio;

/// <summary>
/// One voice sounding now, as the listener gets it: the clip, the volume it is mixed at (source
/// volume × mixer group × distance roll-off × the master volume, 0..1) and how far into the clip
/// it is. Taken with <see cref="AudioSystem.Heard"/>; the silent backend reports the same as a device.
/// </summary>
public readonly record struct HeardSound(AudioClip Clip, float Volume, float Seconds);

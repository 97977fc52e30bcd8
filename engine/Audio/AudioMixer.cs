namespace Kiln.Audio;

/// <summary>
/// Named volume groups of the current engine ("Music", "Effects", …): a source whose
/// <see cref="AudioSource.MixerGroup"/> names a group is scaled by that group's volume. A group that
/// was never set has volume 1; a source without a group is not scaled. Main thread only.
/// </summary>
public static class AudioMixer
{
    public static void SetVolume(string group, float volume) => AudioSystem.Current.SetGroupVolume(group, volume);

    public static float GetVolume(string group) => AudioSystem.Current.GetGroupVolume(group);
}

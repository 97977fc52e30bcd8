using Kiln.Audio;

namespace Shardforge;

/// <summary>
/// One named sound of the <see cref="SoundManager"/>'s table: the clip and how to play it, set by the
/// scene, plus the sources started for it so far. Main thread only.
/// </summary>
public sealed class Sound
{
    /// <summary>Lookup key, compared exactly (case-sensitive).</summary>
    public string name = "";
    public AudioClip? clip;
    /// <summary>The sources started for this sound; entries whose source was destroyed are dropped lazily.</summary>
    public List<AudioSource> source = new();
    /// <summary>Owner tag of the latest playback; a tagged stop acts only when it matches.</summary>
    public string? auth;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Positioned playback is fully spatial.</summary>
    public bool use3Daudio;
    /// <summary>Where the linear distance roll-off reaches silence.</summary>
    public float maxDis = 500f;
    /// <summary>Half-width of the random pitch range of positioned playback.</summary>
    public float pitchRandomize;
    /// <summary>Mixer group of the sources (see <see cref="AudioMixer"/>); null for none.</summary>
    public string? group;
}

namespace Kiln.Audio;

/// <summary>
/// The voices of one clip: at most <see cref="AudioSettings.VoicesPerClip"/>, the first on the clip's
/// device sound, the others on aliases of it (which share its samples).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the <see cref="AudioSystem"/>, with the device sounds it names.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> the <see cref="AudioSystem"/> unloads the device sounds (aliases first) when
/// the engine shuts down.</para>
/// </remarks>
internal sealed class ClipVoices
{
    public ClipVoices(AudioClip clip, Raylib_cs.Sound baseSound, bool baseValid)
    {
        Clip = clip;
        BaseSound = baseSound;
        BaseValid = baseValid;
    }

    public AudioClip Clip { get; }
    public Raylib_cs.Sound BaseSound { get; }
    /// <summary>Whether the device accepted the clip; aliases are only ever made of a valid base sound.</summary>
    public bool BaseValid { get; }
    public List<Voice> Voices { get; } = new();
}

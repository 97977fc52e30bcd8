namespace Kiln.Audio;

/// <summary>
/// The running engine's audio choices (a view of <see cref="Engine.AudioChoices"/>, see
/// <see cref="AudioChoices"/>): the backend is read when the engine's <see cref="AudioSystem"/> starts
/// (on the first sound, listener or mixer call), so set it before that. The engine's thread only.
/// </summary>
public static class AudioSettings
{
    static AudioChoices C => Engine.Current.AudioChoices;

    /// <summary>The volume every sound is heard with on top of its own (see <see cref="AudioChoices.MasterVolume"/>).</summary>
    public static float MasterVolume { get => C.MasterVolume; set => C.MasterVolume = value; }

    /// <summary>The output the audio system opens (see <see cref="AudioChoices.Backend"/>).</summary>
    public static AudioBackend Backend { get => C.Backend; set => C.Backend = value; }

    /// <summary>How many copies of one clip can sound at once (see <see cref="AudioChoices.VoicesPerClip"/>).</summary>
    public static int VoicesPerClip { get => C.VoicesPerClip; set => C.VoicesPerClip = value; }
}

using System.Globalization;
using Kiln;
using Kiln.Audio;
using Kiln.Storage;

namespace Forgerun;

/// <summary>
/// The player's volume and mute choice, kept in the settings store under its own key
/// ("SoundSetting", apart from the progress record) so it lasts across runs of the app. Applied
/// to every sound through the engine's master volume. A stored value that cannot be read is
/// replaced by full volume, unmuted, with a warning. The choice belongs to the running engine, as
/// the master volume it sets does. Main thread only.
/// </summary>
public static class SoundSetting
{
    public const string Key = "SoundSetting";
    /// <summary>The volume steps the pause panel cycles through.</summary>
    public static readonly float[] Steps = [0.25f, 0.5f, 0.75f, 1f];

    public static float Volume { get => Choice.Volume; private set => Choice.Volume = value; }
    public static bool Muted { get => Choice.Muted; private set => Choice.Muted = value; }

    sealed class State
    {
        public float Volume = 1f;
        public bool Muted;
    }

    static State Choice
    {
        get
        {
            if (EngineInstance<State>.Value is State known) return known;
            var state = new State();
            EngineInstance<State>.Set(state);
            return state;
        }
    }

    /// <summary>Reads the stored choice (the app calls it at start) and applies it.</summary>
    public static void Load(SettingsStore store)
    {
        Volume = 1f;
        Muted = false;
        if (store.HasKey(Key))
        {
            string text = store.GetString(Key);
            var parts = text.Split(';');
            if (parts.Length == 2
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
                && float.IsFinite(v) && v >= 0f && v <= 1f
                && (parts[1] == "muted" || parts[1] == "on"))
            {
                Volume = v;
                Muted = parts[1] == "muted";
            }
            else Log.Warning($"the stored sound setting '{(text.Length > 40 ? text[..40] + "…" : text)}' cannot be read; full volume is used");
        }
        Apply();
    }

    /// <summary>The next volume step (after the loudest comes the quietest); unmutes.</summary>
    public static void NextVolume(SettingsStore store)
    {
        int at = Array.FindIndex(Steps, s => s > Volume + 1e-3f);
        Volume = at < 0 ? Steps[0] : Steps[at];
        Muted = false;
        Store(store);
    }

    public static void ToggleMute(SettingsStore store)
    {
        Muted = !Muted;
        Store(store);
    }

    static void Store(SettingsStore store)
    {
        store.SetString(Key, Volume.ToString("0.###", CultureInfo.InvariantCulture) + (Muted ? ";muted" : ";on"));
        store.SaveAtEndOfFrame();
        Apply();
    }

    static void Apply() => AudioSettings.MasterVolume = Muted ? 0f : Volume;
}

using System.Numerics;
using Kiln;
using Kiln.Audio;
using Shardforge;

namespace Forgerun;

/// <summary>
/// The game scene's sound table for the sound manager: the packaged sounds by their file names
/// ("swing", "forge", "Destruction1", …), so the voxel grounds' collision clips and the run's
/// effects play through the one manager. Clips are read once (the clip cache) and shared. The
/// whole loop sounds: the dig, the forge and the sword taken, the sword's flight (a quiet loop
/// while it is in hand), each slice and each object cut through, the finish, every finish part
/// and its gold, and the end screen's title, meter steps, completed item and buttons. Everything
/// plays through the engine's master volume, so the player's volume and mute apply.
/// </summary>
public static class RunSounds
{
    /// <summary>The loop heard while the sword flies with the character, until the run is over.</summary>
    public const string SwordFlight = "sword_hum";

    /// <summary>The sounds the game scene's manager knows, with their volume, pitch spread and whether they loop.</summary>
    static readonly (string name, float volume, float pitchRandomize, bool loop)[] table =
    [
        ("Destruction1", 0.55f, 0.12f, false), ("Destruction2", 0.55f, 0.12f, false), ("Destruction3", 0.55f, 0.12f, false),
        ("swing", 0.35f, 0.1f, false), ("hit_ground", 0.6f, 0.1f, false), ("ore_land", 0.45f, 0.15f, false),
        ("gate", 0.8f, 0f, false), ("forge", 0.9f, 0f, false), ("sword_take", 0.6f, 0f, false), (SwordFlight, 0.4f, 0f, true),
        ("slice", 0.8f, 0.1f, false), ("slice_break", 0.7f, 0.1f, false), ("finish", 0.9f, 0f, false),
        ("finish_part", 0.5f, 0.08f, false), ("coin", 0.45f, 0.1f, false),
        ("level_complete", 0.9f, 0f, false), ("meter_fill", 0.6f, 0f, false), ("bonus_full", 0.75f, 0f, false),
        ("click", 0.6f, 0f, false),
    ];

    /// <summary>The names in the table, for the collision clips of voxel grounds.</summary>
    public static readonly string[] DestructionClips = ["Destruction1", "Destruction2", "Destruction3"];

    /// <summary>Adds the sound manager with the packaged sounds to <paramref name="host"/>.</summary>
    public static SoundManager AddManager(SceneObject host)
    {
        var sounds = new List<Sound>(table.Length);
        foreach (var (name, volume, pitch, loop) in table)
        {
            var clip = Clip(name);
            if (clip == null) continue;
            sounds.Add(new Sound { name = name, clip = clip, volume = volume, pitchRandomize = pitch, loop = loop });
        }
        return host.AddComponent(new SoundManager { sounds = sounds.ToArray() });
    }

    /// <summary>Plays a sound of the table as a flat one-shot; nothing when there is no manager.</summary>
    public static void Play(string name)
    {
        var manager = SoundManager.instance;
        if (manager == null || manager.IsDestroyed) return;
        manager.Play(name, "run", ignoreExisting: true);
    }

    /// <summary>Plays a sound at a world point with a slightly varied pitch.</summary>
    public static void PlayAt(string name, Vector3 position, float volumeScale = 1f)
    {
        var manager = SoundManager.instance;
        if (manager == null || manager.IsDestroyed) return;
        manager.Play(name, "run", true, position, true, volumeScale);
    }

    /// <summary>Starts a looping sound of the table unless it already sounds; it lasts until <see cref="Stop"/>.</summary>
    public static void Loop(string name)
    {
        var manager = SoundManager.instance;
        if (manager == null || manager.IsDestroyed) return;
        manager.Play(name, "run", ignoreExisting: false);
    }

    /// <summary>Stops every source of a sound of the table.</summary>
    public static void Stop(string name)
    {
        var manager = SoundManager.instance;
        if (manager == null || manager.IsDestroyed) return;
        manager.Stop(name);
    }

    static AudioClip? Clip(string name) => AudioClip.Load($"sounds/{name}.wav");
}

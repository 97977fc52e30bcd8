using System.Numerics;
using Kiln;
using Kiln.Audio;
using Shardforge;

namespace Forgerun;

/// <summary>
/// The game scene's sound table for the sound manager: the packaged sounds by their file names
/// ("swing", "forge", "Destruction1", …), so the voxel grounds' collision clips and the run's
/// effects play through the one manager. Clips are read once (the clip cache) and shared.
/// </summary>
public static class RunSounds
{
    /// <summary>The sounds the game scene's manager knows, with their volume.</summary>
    static readonly (string name, float volume, float pitchRandomize)[] table =
    [
        ("Destruction1", 0.55f, 0.12f), ("Destruction2", 0.55f, 0.12f), ("Destruction3", 0.55f, 0.12f),
        ("swing", 0.35f, 0.1f), ("hit_ground", 0.6f, 0.1f), ("ore_land", 0.45f, 0.15f),
        ("gate", 0.8f, 0f), ("forge", 0.9f, 0f), ("slice", 0.8f, 0.1f), ("finish", 0.9f, 0f),
        ("coin", 0.7f, 0.1f), ("level_complete", 0.9f, 0f), ("click", 0.6f, 0f),
    ];

    /// <summary>The names in the table, for the collision clips of voxel grounds.</summary>
    public static readonly string[] DestructionClips = ["Destruction1", "Destruction2", "Destruction3"];

    /// <summary>Adds the sound manager with the packaged sounds to <paramref name="host"/>.</summary>
    public static SoundManager AddManager(SceneObject host)
    {
        var sounds = new List<Sound>(table.Length);
        foreach (var (name, volume, pitch) in table)
        {
            var clip = Clip(name);
            if (clip == null) continue;
            sounds.Add(new Sound { name = name, clip = clip, volume = volume, pitchRandomize = pitch });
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

    static AudioClip? Clip(string name) => AudioClip.Load($"sounds/{name}.wav");
}

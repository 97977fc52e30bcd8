using System.Numerics;
using Kiln;
using Kiln.Audio;

namespace Shardforge;

/// <summary>
/// Plays the named sounds of its table on demand. Every playback gets a fresh child object with its
/// own audio source; one-shot sources destroy themselves 0.1 seconds after their clip ends, looping
/// ones live until stopped. One manager exists at a time (<see cref="instance"/>) and survives scene
/// loads. Main thread only.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The live manager; a manager created while another lives destroys itself.</summary>
    public static SoundManager? instance => EngineInstance<SoundManager>.Value;

    /// <summary>The sound table, set by the scene. The first entry with a name wins.</summary>
    public Sound[] sounds = [];

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// The table's clips go to the audio device before the first frame: the first sound is
    /// mostly a model's first hit, and opening the device and loading the clip cost that frame.
    /// </summary>
    protected override void Start()
    {
        var audio = AudioSystem.Current;
        foreach (var sound in sounds)
            if (sound?.clip != null) audio.Prepare(sound.clip);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    /// <summary>Starts a new source of the sound at the manager.</summary>
    public void Play(string name, string auth)
    {
        var sound = Find(name);
        if (sound == null) return;
        Purge(sound);
        Start(sound, auth, null, false, 1f);
    }

    /// <summary>As <see cref="Play(string, string)"/>, but with <paramref name="ignoreExisting"/> false nothing starts while the sound has a live source.</summary>
    public void Play(string name, string auth, bool ignoreExisting)
    {
        var sound = Find(name);
        if (sound == null) return;
        Purge(sound);
        if (!ignoreExisting && sound.source.Count > 0) return;
        Start(sound, auth, null, false, 1f);
    }

    /// <summary>Positioned playback: the source stands at <paramref name="pos"/>, its volume is scaled, its pitch may vary, and a 3D sound is fully spatial.</summary>
    public void Play(string name, string auth, bool ignoreExisting, Vector3 pos, bool pitchRandomize, float volumescale)
    {
        var sound = Find(name);
        if (sound == null) return;
        Purge(sound);
        if (!ignoreExisting && sound.source.Count > 0) return;
        Start(sound, auth, pos, pitchRandomize, volumescale);
    }

    /// <summary>Stops and destroys every live source of the sound.</summary>
    public void Stop(string name)
    {
        var sound = Find(name);
        if (sound == null) return;
        StopAll(sound);
    }

    /// <summary>As <see cref="Stop(string)"/>, but only if the latest playback was tagged <paramref name="auth"/>.</summary>
    public void Stop(string name, string auth)
    {
        var sound = Find(name);
        if (sound == null) return;
        if (!string.Equals(sound.auth, auth, StringComparison.Ordinal)) return;
        StopAll(sound);
    }

    /// <summary>True while the sound has a live source: a one-shot until its source is destroyed, a loop until stopped.</summary>
    public bool IsPlaying(string name)
    {
        var sound = Find(name);
        if (sound == null) return false;
        Purge(sound);
        return sound.source.Count > 0;
    }

    /// <summary>True if any of the sounds has a live source; false at the first name missing from the table.</summary>
    public bool IsPlayingArray(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var name in names)
        {
            var sound = Find(name);
            if (sound == null) return false;
            Purge(sound);
            if (sound.source.Count > 0) return true;
        }
        return false;
    }

    Sound? Find(string name)
    {
        foreach (var sound in sounds)
            if (sound != null && string.Equals(sound.name, name, StringComparison.Ordinal)) return sound;
        Log.Warning("Sound whit name " + name + " not found!");
        return null;
    }

    static void Purge(Sound sound)
    {
        for (int i = sound.source.Count - 1; i >= 0; i--)
            if (sound.source[i] == null || sound.source[i].IsDestroyed) sound.source.RemoveAt(i);
    }

    static void StopAll(Sound sound)
    {
        if (sound.source.Count == 0) return;
        foreach (var src in sound.source)
        {
            if (src == null || src.IsDestroyed) continue;
            src.Stop();
            SceneObject.Destroy(src.SceneObject);
        }
        sound.source.Clear();
    }

    void Start(Sound sound, string auth, Vector3? pos, bool pitchRandomize, float volumescale)
    {
        var obj = new SceneObject(sound.name + " source", Transform);
        if (pos is Vector3 world) obj.Transform.Position = world;
        else obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;

        var src = obj.AddComponent(new AudioSource { PlayOnAwake = false });
        sound.source.Add(src);

        bool positioned = pos.HasValue;
        src.Clip = sound.clip;
        src.Volume = positioned ? sound.volume * volumescale : sound.volume;
        src.Pitch = positioned && pitchRandomize
            ? Rng.Range(sound.pitch - sound.pitchRandomize, sound.pitch + sound.pitchRandomize)
            : sound.pitch;
        src.Loop = sound.loop;
        sound.auth = auth;
        src.MixerGroup = sound.group;
        src.Rolloff = AudioRolloff.Linear;
        src.MaxDistance = Math.Max(0f, sound.maxDis);
        if (positioned && sound.use3Daudio) src.SpatialBlend = 1f;

        src.Play();
        if (!sound.loop)
            src.Invoke("end of clip", () => SceneObject.Destroy(obj), (sound.clip?.Length ?? 0f) + 0.1f);
    }
}

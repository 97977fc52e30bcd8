namespace Kiln.Audio;

/// <summary>
/// The engine's audio: voice pools per clip, mixer group volumes, the listener, and the output —
/// the raylib device or the silent backend (chosen by <see cref="AudioSettings.Backend"/> when the
/// system starts). Every voice keeps its place on the game clock in both cases, so a sound lasts
/// its clip's length divided by its pitch whether or not anyone can hear it. Added to an engine on
/// first use (a source playing, a listener enabled, a mixer call).
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owns the device sounds of every clip played (one per clip plus aliases for
/// the extra voices) and the audio device if it opened it.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> <see cref="Shutdown"/>, when the engine shuts down, stops every voice, unloads
/// the device sounds and closes the device if this system opened it.</para>
/// </remarks>
public sealed class AudioSystem : IEngineSystem
{
    const double EndTolerance = 1e-5;

    readonly RaylibAudioDevice? device;
    readonly Dictionary<AudioClip, ClipVoices> pools = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> busy = new();
    readonly Dictionary<string, float> groups = new(StringComparer.Ordinal);
    readonly List<AudioListener> listeners = new();
    long serial;
    bool pausedForTime, warnedListeners, shutDown;

    readonly AudioChoices choices;

    AudioSystem(AudioChoices choices)
    {
        this.choices = choices;
        if (choices.Backend == AudioBackend.Auto)
        {
            device = RaylibAudioDevice.TryOpen(out string reason);
            if (device == null && reason != "no window is open") Log.Info($"Audio: {reason}; sounds keep their timing but stay silent.");
        }
    }

    /// <summary>The audio system of the current engine, added on first use.</summary>
    public static AudioSystem Current => For(Engine.Current);

    internal static AudioSystem For(Engine engine) => engine.GetOrAddSystem(() => new AudioSystem(engine.AudioChoices));

    /// <summary>After the game's own systems: sources and listener have moved for this frame.</summary>
    public int Order => 1000;

    /// <summary>True when sounds reach the audio device; false on the silent backend.</summary>
    public bool UsesDevice => device != null;

    /// <summary>The listener that spatial sources are heard from: the one enabled last, or null.</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Voices sounding now (main clips and one-shots of every source).</summary>
    public int PlayingVoices => busy.Count;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every voice sounding now, paused ones left
    /// out, and the volume each is heard at: what a recording of the output would pick up, on either backend.
    /// While the game is paused (time scale 0) every voice is held, so nothing is heard.
    /// </summary>
    public void Heard(List<HeardSound> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (Time.TimeScale == 0f) return;
        foreach (var v in busy)
        {
            if (v.Paused || v.Owner == null) continue;
            Sync(v);
            into.Add(new HeardSound(v.Clip, Mix(v).Volume, (float)Math.Min(v.Position, v.Clip.Length)));
        }
    }

    // ---- mixer ----

    internal void SetGroupVolume(string group, float volume)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (float.IsNaN(volume)) throw new ArgumentOutOfRangeException(nameof(volume), "volume is not a number");
        groups[group] = Math.Clamp(volume, 0f, 1f);
    }

    internal float GetGroupVolume(string group)
    {
        ArgumentNullException.ThrowIfNull(group);
        return groups.TryGetValue(group, out float v) ? v : 1f;
    }

    internal float GroupFactor(string? group) => string.IsNullOrEmpty(group) ? 1f : GetGroupVolume(group);

    // ---- listeners ----

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning($"Audio: {listeners.Count} audio listeners are enabled; the one enabled last ('{listener.Name}') hears the scene.");
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    // ---- voices ----

    /// <summary>
    /// Hands <paramref name="clip"/> to the device now, as its first playback would: a scene that
    /// prepares its clips while it loads does not pay for that (nor for opening the device) in the
    /// frame of its first sound.
    /// </summary>
    public void Prepare(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!pools.ContainsKey(clip)) pools[clip] = CreatePool(clip);
    }

    /// <summary>Starts <paramref name="clip"/> for <paramref name="owner"/> on a free voice (or the clip's oldest one).</summary>
    internal Voice Start(AudioSource owner, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = AcquireVoice(clip);
        v.Owner = owner;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        busy.Add(v);
        Restart(v);
        return v;
    }

    /// <summary>Plays the voice again from the start.</summary>
    internal void Restart(Voice v)
    {
        v.Position = 0;
        v.SyncedAt = Time.Elapsed;
        v.Paused = false;
        v.Serial = ++serial;
        if (device != null)
        {
            Send(v);
            device.Play(v);
            if (pausedForTime) device.Pause(v);
        }
    }

    internal void SetPaused(Voice v, bool paused)
    {
        if (v.Paused == paused) return;
        Sync(v);
        v.Paused = paused;
        if (device == null || pausedForTime) return;
        if (paused) device.Pause(v); else device.Resume(v);
    }

    /// <summary>Stops the voice and frees it; its owner is told.</summary>
    internal void Stop(Voice v)
    {
        if (v.Owner == null) return;
        device?.Stop(v);
        busy.Remove(v);
        var owner = v.Owner;
        v.Owner = null;
        owner.VoiceEnded(v);
    }

    Voice AcquireVoice(AudioClip clip)
    {
        if (!pools.TryGetValue(clip, out var pool)) pools[clip] = pool = CreatePool(clip);
        foreach (var v in pool.Voices) if (v.Owner == null) return v;
        if (pool.Voices.Count < choices.VoicesPerClip)
        {
            Voice voice;
            if (pool.Voices.Count == 0) voice = new Voice(pool, pool.BaseSound, pool.BaseValid, isAlias: false);
            else if (device != null && device.TryAlias(pool, out var alias)) voice = new Voice(pool, alias, true, isAlias: true);
            else voice = new Voice(pool, default, false, isAlias: false);
            pool.Voices.Add(voice);
            return voice;
        }
        // Full: the voice that started first gives way, on both backends alike.
        var oldest = pool.Voices[0];
        foreach (var v in pool.Voices) if (v.Serial < oldest.Serial) oldest = v;
        Stop(oldest);
        return oldest;
    }

    ClipVoices CreatePool(AudioClip clip)
    {
        if (device == null) return new ClipVoices(clip, default, false);
        bool valid = device.Load(clip, out var sound);
        if (!valid && clip.Samples > 0) Log.Warning($"Audio: the device did not accept clip '{clip.Name}'; it plays silently.");
        return new ClipVoices(clip, sound, valid);
    }

    /// <summary>Advances the voice's clip position to the current game time.</summary>
    static void Sync(Voice v)
    {
        float now = Time.Elapsed;
        if (!v.Paused && v.Owner != null) v.Position += (now - v.SyncedAt) * (double)v.Owner.Pitch;
        v.SyncedAt = now;
    }

    /// <summary>Volume (0..1), pitch and pan the voice is heard with now.</summary>
    internal (float Volume, float Pitch, float Pan) Mix(Voice v)
    {
        var owner = v.Owner!;
        float gain = owner.ComputeGain(out float pan) * v.VolumeScale * choices.MasterVolume;
        return (Math.Clamp(gain, 0f, 1f), owner.Pitch, pan);
    }

    void Send(Voice v)
    {
        var (volume, pitch, pan) = Mix(v);
        device!.Apply(v, volume, pitch, pan);
    }

    // ---- frame ----

    /// <summary>Advances every voice by the frame's game time, ends or loops finished ones, and mixes the rest.</summary>
    public void EndFrame()
    {
        if (device != null) FollowTimeScale();
        for (int i = busy.Count - 1; i >= 0; i--)
        {
            if (i >= busy.Count) continue; // an owner's callback stopped several voices
            var v = busy[i];
            Sync(v);
            double length = v.Clip.Length;
            if (v.Position >= length - EndTolerance)
            {
                if (!v.Loops) { Stop(v); continue; }
                v.Position = length > 0 ? v.Position % length : 0;
            }
            if (device == null) continue;
            Send(v);
            // A looping device sound ends on its own; start it again where the clock wrapped.
            if (v.Loops && !v.Paused && !pausedForTime && !device.IsPlaying(v)) device.Play(v);
        }
    }

    /// <summary>While the game is paused (time scale 0) device voices pause too, as the game clock does.</summary>
    void FollowTimeScale()
    {
        bool pause = Time.TimeScale == 0f;
        if (pause == pausedForTime) return;
        pausedForTime = pause;
        foreach (var v in busy)
        {
            if (v.Paused) continue;
            if (pause) device!.Pause(v); else device!.Resume(v);
        }
    }

    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        for (int i = busy.Count - 1; i >= 0; i--) if (i < busy.Count) Stop(busy[i]);
        if (device != null)
        {
            foreach (var pool in pools.Values) device.Unload(pool);
            device.Close();
        }
        pools.Clear();
        listeners.Clear();
    }
}

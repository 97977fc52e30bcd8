using System.Numerics;

namespace Kiln.Audio;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> plays <see cref="Clip"/> (again from the
/// start if it is playing); <see cref="PlayOneShot"/> adds a clip on top without disturbing it.
/// A spatial source (<see cref="SpatialBlend"/> above 0) is attenuated by its distance from the
/// active <see cref="AudioListener"/> and panned to its side; without a listener it is heard as 2D.
/// Disabling or destroying the source stops everything it plays. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.01f, MaxPitch = 3f;

    AudioClip? clip;
    float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;
    Voice? main;
    readonly List<Voice> oneShots = new();
    bool paused;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the clip playing now.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (main != null) Sys.Stop(main);
            clip = value;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(Checked(value), 0f, 1f); }

    /// <summary>Playback speed (1 = unchanged), clamped to <see cref="MinPitch"/>..<see cref="MaxPitch"/>; a clip lasts its length / pitch.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(Checked(value), MinPitch, MaxPitch); }

    /// <summary>The main clip starts again when it ends, until stopped. One-shots never loop.</summary>
    public bool Loop { get; set; }

    /// <summary>Play <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Name of the mixer group whose volume scales this source (<see cref="AudioMixer"/>); null for none.</summary>
    public string? MixerGroup { get; set; }

    /// <summary>0 = 2D (distance plays no part), 1 = fully 3D; values between blend the two.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(Checked(value), 0f, 1f); }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Within this distance from the listener a spatial source is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = NonNegative(value); }

    /// <summary>Where the roll-off ends (silence for linear roll-off).</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = NonNegative(value); }

    /// <summary>True while the main clip or a one-shot sounds (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (main != null && !main.Paused) return true;
            foreach (var v in oneShots) if (!v.Paused) return true;
            return false;
        }
    }

    public bool IsPaused => paused;

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float Time => main == null ? 0f : (float)Math.Min(main.Position, main.Clip.Length);

    /// <summary>The volume the main clip is heard with now: volume × mixer group × distance roll-off.</summary>
    public float AudibleVolume => Math.Clamp(ComputeGain(out _), 0f, 1f);

    /// <summary>Where the listener hears the source: −1 left, 0 centre, 1 right (0 for 2D sources).</summary>
    public float StereoPan { get { ComputeGain(out float pan); return pan; } }

    AudioSystem Sys => AudioSystem.For(SceneObject.Engine);

    /// <summary>Plays <see cref="Clip"/> from the start (nothing without a clip).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (paused) UnPause();
        if (clip == null) return;
        if (main != null) Sys.Restart(main);
        else main = Sys.Start(this, clip, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShotClip);
        if (!CanPlay()) return;
        oneShots.Add(Sys.Start(this, oneShotClip, oneShot: true, Math.Max(0f, Checked(volumeScale))));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        paused = false;
        if (main == null && oneShots.Count == 0) return;
        var system = Sys;
        if (main != null) system.Stop(main);
        while (oneShots.Count > 0) system.Stop(oneShots[^1]);
    }

    /// <summary>Holds everything this source plays where it is, until <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    void SetPaused(bool value)
    {
        paused = value;
        if (main == null && oneShots.Count == 0) return;
        var system = Sys;
        if (main != null) system.SetPaused(main, value);
        foreach (var v in oneShots) system.SetPaused(v, value);
    }

    bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on '{Name}' cannot play: it is disabled or inactive.");
        return false;
    }

    /// <summary>The system freed one of this source's voices (it ended, was stopped or was taken for a newer sound).</summary>
    internal void VoiceEnded(Voice v)
    {
        if (main == v) main = null;
        else oneShots.Remove(v);
    }

    /// <summary>Volume × group volume × distance roll-off, and the pan, against the active listener.</summary>
    internal float ComputeGain(out float pan)
    {
        var system = Sys;
        float gain = volume * system.GroupFactor(MixerGroup);
        pan = 0f;
        var listener = system.ActiveListener;
        if (spatialBlend <= 0f || listener == null) return gain;

        Vector3 offset = Transform.Position - listener.Transform.Position;
        float distance = offset.Length();
        float attenuation = Attenuation(Rolloff, distance, minDistance, maxDistance);
        gain *= 1f + spatialBlend * (attenuation - 1f);
        if (distance > 1e-5f)
        {
            var local = listener.Transform.InverseTransformDirection(offset / distance);
            pan = Math.Clamp(local.X, -1f, 1f) * spatialBlend;
        }
        return gain;
    }

    internal static float Attenuation(AudioRolloff rolloff, float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (rolloff == AudioRolloff.Logarithmic) return min / Math.Min(distance, Math.Max(max, min));
        if (distance >= max) return 0f;
        return (max - distance) / (max - min);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    static float Checked(float value) => float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "not a number") : value;

    static float NonNegative(float value) =>
        float.IsNaN(value) || value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "distances are 0 or more") : value;
}

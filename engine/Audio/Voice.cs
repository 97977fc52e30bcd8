namespace Kiln.Audio;

/// <summary>
/// One playing copy of a clip: its place on the game clock and, with a device, the raylib sound that
/// makes it heard. Pooled per clip by <see cref="ClipVoices"/>.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the <see cref="AudioSystem"/> through its clip's pool.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> its sound is unloaded with its pool when the engine shuts down.</para>
/// </remarks>
internal sealed class Voice
{
    public Voice(ClipVoices pool, Raylib_cs.Sound sound, bool hasSound, bool isAlias)
    {
        Pool = pool;
        Sound = sound;
        HasSound = hasSound;
        IsAlias = isAlias;
    }

    public ClipVoices Pool { get; }
    public AudioClip Clip => Pool.Clip;
    /// <summary>The device sound (the clip's base sound or an alias of it); valid only when <see cref="HasSound"/>.</summary>
    public Raylib_cs.Sound Sound { get; }
    public bool HasSound { get; }
    /// <summary>The sound is an alias, unloaded separately from (and before) the clip's base sound.</summary>
    public bool IsAlias { get; }

    /// <summary>The source this voice plays for; null while the voice is free.</summary>
    public AudioSource? Owner;
    public bool OneShot;
    public float VolumeScale = 1f;
    public bool Paused;
    /// <summary>Seconds into the clip.</summary>
    public double Position;
    /// <summary>Game time (<see cref="Time.Elapsed"/>) up to which <see cref="Position"/> is advanced.</summary>
    public float SyncedAt;
    /// <summary>Start order, to pick the oldest voice when the pool is full.</summary>
    public long Serial;

    // Values last handed to the device, so unchanged ones are not sent every frame.
    public float SentVolume = float.NaN, SentPitch = float.NaN, SentPan = float.NaN;

    public bool Loops => !OneShot && Owner != null && Owner.Loop;
}

using Raylib_cs;

namespace Kiln.Audio;

/// <summary>
/// The raylib audio device. Opened at most once per process by the first <see cref="AudioSystem"/> of
/// a process with an open window (or found already open by the window host); a failed attempt is not
/// repeated.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the <see cref="AudioSystem"/> that made it; it closes the device only when it
/// opened it itself.</para>
/// <para><b>Threads:</b> raylib mixes on its own thread; every call here is made on the main thread.</para>
/// <para><b>Release:</b> sounds it loads are unloaded by the system that asked for them; the device is
/// closed by the system that opened it, when its engine shuts down.</para>
/// </remarks>
internal sealed class RaylibAudioDevice
{
    static bool failed;
    readonly bool opened;

    RaylibAudioDevice(bool opened) { this.opened = opened; }

    /// <summary>The device, or null (with the reason) when sounds must stay silent.</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        try
        {
            // Without a window nothing has opened the device, and asking raylib would load the
            // native library into a headless process in the middle of its first sound (10–20 ms).
            if (Hosts.WindowHost.Current == null) { reason = "no window is open"; return null; }
            if (Raylib.IsAudioDeviceReady()) { reason = ""; return new RaylibAudioDevice(opened: false); }
            if (failed) { reason = "the audio device failed to start earlier"; return null; }
            // Only the window host opens a window; a headless host never touches a device.
            if (!Raylib.IsWindowReady()) { reason = "no window is open"; return null; }
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                failed = true;
                reason = "no audio device could be started";
                return null;
            }
            reason = "";
            return new RaylibAudioDevice(opened: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            failed = true;
            reason = $"the native raylib library cannot be used ({e.GetType().Name})";
            return null;
        }
    }

    /// <summary>Hands the clip's samples to the device; the result is valid only if the device took them.</summary>
    public unsafe bool Load(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (clip.Samples == 0) return false;
        fixed (byte* data = clip.Pcm)
        {
            // Raylib copies (and converts) the samples, so the pinned managed array is enough.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // raylib 5.5 counts frames here
                SampleRate = (uint)clip.Frequency,
                SampleSize = (uint)clip.BitsPerSample,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        return Raylib.IsSoundValid(sound);
    }

    /// <summary>A second voice sharing a valid base sound's samples. Never called on an invalid sound: raylib would crash.</summary>
    public bool TryAlias(ClipVoices pool, out Sound alias)
    {
        alias = default;
        if (!pool.BaseValid || !Raylib.IsSoundValid(pool.BaseSound)) return false;
        alias = Raylib.LoadSoundAlias(pool.BaseSound);
        return Raylib.IsSoundValid(alias);
    }

    public void Play(Voice v) { if (v.HasSound) Raylib.PlaySound(v.Sound); }
    public void Stop(Voice v) { if (v.HasSound) Raylib.StopSound(v.Sound); }
    public void Pause(Voice v) { if (v.HasSound) Raylib.PauseSound(v.Sound); }
    public void Resume(Voice v) { if (v.HasSound) Raylib.ResumeSound(v.Sound); }
    public bool IsPlaying(Voice v) => v.HasSound && Raylib.IsSoundPlaying(v.Sound);

    /// <summary>Sends volume (0..1), pitch and pan (−1 left … 1 right) where they changed.</summary>
    public void Apply(Voice v, float volume, float pitch, float pan)
    {
        if (!v.HasSound) return;
        if (volume != v.SentVolume) { Raylib.SetSoundVolume(v.Sound, volume); v.SentVolume = volume; }
        if (pitch != v.SentPitch) { Raylib.SetSoundPitch(v.Sound, pitch); v.SentPitch = pitch; }
        if (pan != v.SentPan)
        {
            // Raylib 5.5 takes the left channel's share: 1 is hard left, 0.5 the centre.
            Raylib.SetSoundPan(v.Sound, (1f - pan) * 0.5f);
            v.SentPan = pan;
        }
    }

    /// <summary>Unloads the aliases first, then the base sound they share.</summary>
    public void Unload(ClipVoices pool)
    {
        foreach (var v in pool.Voices)
            if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound);
        if (pool.BaseValid) Raylib.UnloadSound(pool.BaseSound);
    }

    public void Close()
    {
        if (opened && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

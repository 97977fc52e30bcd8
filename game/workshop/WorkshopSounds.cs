using Kiln;
using Kiln.Audio;
using Kiln.Storage;

namespace Forgerun;

/// <summary>
/// The workshop's sound effects, played as one-shots from one flat (2D) source: a pop for a merge,
/// a chime for a purchase, a whoosh and coins for the bin, a rising shimmer for a new pickaxe, a
/// click for the buttons, and a soft low bump when something is refused. Clips are read once per engine from the packaged sounds and shared.
/// </summary>
public sealed class WorkshopSounds : Component
{
    AudioSource? source;

    protected override void Awake() =>
        source = GetComponent<AudioSource>() ?? SceneObject.AddComponent(new AudioSource { PlayOnAwake = false });

    public void Merge() => Play("merge_pop", 0.9f);
    public void Buy() => Play("buy", 0.8f);
    public void Recycle()
    {
        Play("recycle", 0.8f);
        Play("coin", 0.7f);
    }
    public void Upgrade() => Play("upgrade", 0.9f);
    public void Click() => Play("click", 0.6f);
    /// <summary>A refused purchase, a refused upgrade or an item sent home.</summary>
    public void Refuse() => Play("refuse", 0.7f);

    void Play(string name, float volume)
    {
        var clip = Clip(name);
        if (clip != null) source?.PlayOneShot(clip, volume);
    }

    static AudioClip? Clip(string name) =>
        AssetCache.GetOrAddCurrent((nameof(WorkshopSounds), PackagedFiles.Default.Root, name), k => Read(k.name));

    static AudioClip? Read(string name)
    {
        AudioClip? clip = null;
        string path = $"sounds/{name}.wav";
        byte[]? bytes = PackagedFiles.Default.ReadBytes(path);
        if (bytes == null) Log.Error($"workshop sound '{path}' is not among the packaged files");
        else
        {
            try
            {
                clip = AudioClip.FromWav(bytes, name);
            }
            catch (AudioFormatException e)
            {
                Log.Error($"workshop sound '{path}' cannot be read: {e.Message}");
            }
        }
        return clip;
    }
}

using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kiln.Rendering;

/// <summary>
/// GPU copies of Kiln textures, uploaded on first use and again when the pixels change.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the <see cref="Renderer"/>; it owns the GPU copies, never the textures.</para>
/// <para><b>Threads:</b> main thread only, with the window's GL context current.</para>
/// <para><b>Release:</b> a texture's GPU copy is freed when the texture is disposed or the cache is.</para>
/// </remarks>
internal sealed class GpuTextureCache : IDisposable
{
    sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public bool Repeat, Smooth;
    }

    readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Action<Texture2D> onReleased;

    public GpuTextureCache() { onReleased = Free; }

    public int Count => entries.Count;

    public unsafe RlTexture Get(Texture2D texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            fixed (byte* data = texture.RawPixels)
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = Raylib.LoadTextureFromImage(image);
            }
            entry.Version = texture.Version;
            entries.Add(texture, entry);
            texture.Released += onReleased;
            Apply(entry, texture, force: true);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* data = texture.RawPixels) Raylib.UpdateTexture(entry.Texture, data);
            entry.Version = texture.Version;
        }
        Apply(entry, texture, force: false);
        return entry.Texture;
    }

    static void Apply(Entry entry, Texture2D texture, bool force)
    {
        if (force || entry.Repeat != texture.Repeat)
        {
            entry.Repeat = texture.Repeat;
            Raylib.SetTextureWrap(entry.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        if (force || entry.Smooth != texture.Smooth)
        {
            entry.Smooth = texture.Smooth;
            Raylib.SetTextureFilter(entry.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
    }

    public void Free(Texture2D texture)
    {
        if (!entries.Remove(texture, out var entry)) return;
        texture.Released -= onReleased;
        Raylib.UnloadTexture(entry.Texture);
    }

    public void Dispose()
    {
        foreach (var t in entries.Keys.ToArray()) Free(t);
    }
}

using Kiln.Storage;
using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>
/// A picture on the CPU: RGBA bytes, row 0 at the bottom so that uv (0, 0) is the picture's
/// bottom-left corner. Made from generated pixels or decoded from a packaged PNG file. The renderer
/// uploads it when <see cref="Version"/> changes.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the code that made the texture owns it; its pixels are managed memory and
/// its GPU copy belongs to the renderer.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> raises <see cref="Released"/>, on which the renderer
/// frees the GPU copy; a second call does nothing.</para>
/// </remarks>
public sealed class Texture2D : IDisposable
{
    readonly byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture filled with <paramref name="pixels"/>, row by row from the bottom.</summary>
    public Texture2D(int width, int height, Color[] pixels) : this(width, height)
    {
        SetPixels(pixels);
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    /// <summary>Repeat the picture outside 0..1 (scrolling bands) instead of clamping to the edge.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Blend between texels (true) or show crisp texels (false, for pixel art).</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Rises on every pixel change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Raised once when the texture is disposed, so GPU copies can be freed.</summary>
    public event Action<Texture2D>? Released;

    /// <summary>RGBA bytes, 4 per texel, row 0 at the bottom. Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] RawPixels => pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Offset(x, y);
        pixels[i] = ToByte(c.R); pixels[i + 1] = ToByte(c.G); pixels[i + 2] = ToByte(c.B); pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {colors.Length}", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            pixels[i * 4] = ToByte(c.R); pixels[i * 4 + 1] = ToByte(c.G); pixels[i * 4 + 2] = ToByte(c.B); pixels[i * 4 + 3] = ToByte(c.A);
        }
        Version++;
    }

    /// <summary>Marks <see cref="RawPixels"/> as changed.</summary>
    public void Apply() => Version++;

    int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}) is outside {Width}×{Height}");
        return (y * Width + x) * 4;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Decodes a PNG file's bytes; null (with a warning naming <paramref name="name"/>) when they are not a readable PNG.</summary>
    public static unsafe Texture2D? FromPng(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        // A PNG starts with its 8-byte signature; anything else would only make the decoder log.
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            Log.Warning($"texture '{name}' is not a PNG file");
            return null;
        }
        RaylibLog.Quiet();
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"texture '{name}' could not be decoded");
            return null;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height) { Name = name };
            int row = image.Width * 4;
            var src = new ReadOnlySpan<byte>(image.Data, row * image.Height);
            // The file lists rows from the top; the texture keeps row 0 at the bottom.
            for (int y = 0; y < image.Height; y++)
                src.Slice((image.Height - 1 - y) * row, row).CopyTo(texture.pixels.AsSpan(y * row, row));
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Loads a PNG from the packaged files; null (with a warning) when it is missing or unreadable.</summary>
    public static Texture2D? Load(string relativePath, PackagedFiles? files = null)
    {
        var bytes = (files ?? PackagedFiles.Default).ReadBytes(relativePath);
        if (bytes == null)
        {
            Log.Warning($"texture '{relativePath}' was not found among the packaged files");
            return null;
        }
        return FromPng(bytes, relativePath);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Released?.Invoke(this);
        Released = null;
    }
}

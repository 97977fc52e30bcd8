using Kiln.Storage;
using Raylib_cs;

namespace Kiln.UI;

/// <summary>
/// A picture for <see cref="UiImage"/>: a packaged PNG or generated RGBA pixels. The pixels stay
/// in memory; the GPU copy is made on first draw inside the window host's overlay pass (never
/// headless) with mipmaps and smooth filtering.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the code that made the picture owns it (images only show it); its pixels
/// are managed memory and its GPU copy is owned by this object. A static list keeps every uploaded
/// picture so the UI system can free them all.</para>
/// <para><b>Threads:</b> main thread only; the upload runs inside the overlay pass with the GL context
/// current.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> frees the GPU copy; the UI system's shutdown frees every
/// copy still uploaded (a later draw uploads again). Once the window has closed the copy is only
/// forgotten, since its context is gone.</para>
/// </remarks>
public sealed class UiTexture : IDisposable
{
    // The window's GPU copies and the pictures waiting for one: one of each per process, as raylib
    // has one window. Pictures are made and disposed by every engine's thread (tests run headless
    // engines side by side), so the lists are only touched under their lock.
    static readonly List<UiTexture> uploads = new();
    static readonly List<UiTexture> early = new();
    static readonly object listsLock = new();

    readonly byte[] data;
    readonly bool encoded;
    Texture2D gpu;
    bool hasGpu, uploadFailed;

    UiTexture(string name, int width, int height, byte[] data, bool encoded)
    {
        Name = name; Width = width; Height = height; this.data = data; this.encoded = encoded;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }
    /// <summary>Whether the GPU copy is made.</summary>
    internal bool HasGpuCopy => hasGpu;

    /// <summary>
    /// A PNG from the packaged files (path like "ui/coin.png"). Null, with a warning, when the file
    /// is missing or not a PNG, so the image draws as plain colour.
    /// </summary>
    public static UiTexture? FromPackaged(string path)
    {
        var bytes = PackagedFiles.Default.ReadBytes(path);
        if (bytes == null)
        {
            Log.Warning($"UI picture '{path}' is not in the packaged files.");
            return null;
        }
        if (!TryReadPngSize(bytes, out int w, out int h))
        {
            Log.Warning($"UI picture '{path}' is not a PNG file.");
            return null;
        }
        return new UiTexture(path, w, h, bytes, encoded: true);
    }

    /// <summary>Generated pixels: <paramref name="rgba"/> holds width × height × 4 bytes, top row first.</summary>
    public static UiTexture FromPixels(int width, int height, byte[] rgba, string name = "generated")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"expected {width} × {height} × 4 = {(long)width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return new UiTexture(name, width, height, (byte[])rgba.Clone(), encoded: false);
    }

    /// <summary>Width, height from the IHDR chunk, which a valid PNG always has first.</summary>
    internal static bool TryReadPngSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(signature) || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R') return false;
        width = b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19];
        height = b[20] << 24 | b[21] << 16 | b[22] << 8 | b[23];
        return width > 0 && height > 0;
    }

    /// <summary>The GPU texture, uploading it on first use. Call only while drawing in the window.</summary>
    internal unsafe bool TryGetGpu(out Texture2D texture)
    {
        texture = gpu;
        if (hasGpu) return true;
        if (uploadFailed || IsDisposed) return false;

        Image image;
        if (encoded) image = Raylib.LoadImageFromMemory(".png", data);
        else
        {
            fixed (byte* p = data)
            {
                // LoadTextureFromImage copies the pixels, so the pinned array is enough.
                var view = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(view);
            }
            image = default;
        }
        if (encoded)
        {
            if (image.Data == null) { uploadFailed = true; Log.Warning($"UI picture '{Name}' could not be decoded."); return false; }
            gpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        if (gpu.Id == 0) { uploadFailed = true; Log.Warning($"UI picture '{Name}' could not be uploaded."); return false; }
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        hasGpu = true;
        lock (listsLock) uploads.Add(this);
        texture = gpu;
        return true;
    }

    void ReleaseGpu()
    {
        if (!hasGpu) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(gpu);
        hasGpu = false;
        gpu = default;
    }

    /// <summary>
    /// Asks for the GPU copy at the next overlay pass instead of at the first draw: on a software
    /// renderer the first picture's upload stalls its frame for tens of milliseconds, which a
    /// screen that shows a picture later (after loading) should not pay when it appears.
    /// </summary>
    public void UploadEarly()
    {
        // Without a window nothing would ever upload it: a headless engine keeps no list of its pictures.
        if (hasGpu || uploadFailed || IsDisposed || Hosts.WindowHost.Current == null) return;
        lock (listsLock)
            if (!early.Contains(this)) early.Add(this);
    }

    /// <summary>Uploads the pictures asked for by <see cref="UploadEarly"/>; the overlay pass calls it with the GL context current.</summary>
    internal static void UploadRequested()
    {
        UiTexture[] waiting;
        lock (listsLock)
        {
            if (early.Count == 0) return;
            waiting = early.ToArray();
            early.Clear();
        }
        foreach (var t in waiting) t.TryGetGpu(out _);
    }

    /// <summary>Frees every GPU copy; a later draw uploads again.</summary>
    internal static void ReleaseAllUploads()
    {
        UiTexture[] uploaded;
        lock (listsLock)
        {
            uploaded = uploads.ToArray();
            uploads.Clear();
        }
        foreach (var t in uploaded) t.ReleaseGpu();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ReleaseGpu();
        lock (listsLock)
        {
            uploads.Remove(this);
            early.Remove(this);
        }
    }
}

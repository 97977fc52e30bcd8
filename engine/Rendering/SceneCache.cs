using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>
/// Keeps the last picture of the 3D pass (sky, opaque and transparent meshes, with its depth) in
/// an offscreen framebuffer, so a frame whose scene did not change copies it instead of shading
/// every pixel again: on a software renderer shading is nearly all of a frame's cost, and a
/// workshop left alone changes only its UI and particles. The depth is copied only where live
/// particles may be drawn (nothing after the 3D pass reads it elsewhere). Whether the scene changed is decided
/// by comparing, field by field, everything the pass reads: the camera, the window size, the
/// light, the render settings and, for every drawn renderer in draw order, its matrix, mesh
/// (and mesh version), material values and texture (its version, wrap and filter). Only used without
/// multisampling (a copy into a multisampled window is not allowed); if the driver refuses the
/// copy once, the cache switches itself off for good and the pass draws directly. The same keys,
/// kept for the picture last shown (<see cref="MarkShown"/>, with or without the framebuffer), tell
/// the window host when a frame would show nothing new.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the <see cref="Renderer"/> owns it and its framebuffer, colour texture and
/// depth renderbuffer (GL objects of the window's context).</para>
/// <para><b>Threads:</b> main thread only, with the window's GL context current.</para>
/// <para><b>Release:</b> the framebuffer is remade when the window's size changes and freed by
/// <see cref="Dispose"/> (the renderer's own release, before the window closes).</para>
/// </remarks>
internal sealed class SceneCache : IDisposable
{
    const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    const uint GlDepthStencilAttachment = 0x821A, GlDepth24Stencil8 = 0x88F0;
    const uint GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100, GlNearest = 0x2600;

    internal readonly record struct ItemKey(
        MeshRenderer Renderer, Matrix4x4 Model, Mesh Mesh, int MeshVersion, Color Color, Texture2D? Texture, int TextureVersion,
        bool TextureGone, bool TextureRepeats, bool TextureSmooth, Vector2 Scale, Vector2 Offset, bool Unlit, bool ReceiveShadows);

    internal readonly record struct FrameKey(
        int Width, int Height, Matrix4x4 CameraToWorld, float FieldOfView, float NearClip, float FarClip,
        Vector3 LightTravel, Color LightColor, Color SkyTop, Color SkyHorizon, Color AmbientSky, Color AmbientGround,
        Color FogColor, float FogDensity);

    /// <summary>A window rectangle in pixels, origin bottom left, ends exclusive; empty when it has no area.</summary>
    internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    List<ItemKey> items = new(), lastItems = new();
    readonly List<ItemKey> shownItems = new();
    FrameKey frame, lastFrame, shownFrame;
    bool valid, broken, hasShown;
    uint fbo, colour, depth;
    int width, height;

    /// <summary>Frames whose scene was drawn into the cache, and frames that copied it unchanged.</summary>
    public int Renders { get; private set; }
    public int Reuses { get; private set; }
    /// <summary>The driver refused the copy; the pass draws directly from now on.</summary>
    public bool Broken => broken;

    /// <summary>Starts this frame's description of the scene.</summary>
    public void BeginKeys(in FrameKey key)
    {
        frame = key;
        items.Clear();
    }

    public void AddKey(MeshRenderer r, Material m)
    {
        var t = m.Texture;
        items.Add(new ItemKey(r, r.Transform.LocalToWorld, r.Mesh!, r.Mesh!.Version, m.Color, t, t?.Version ?? 0, t?.IsDisposed ?? false,
            t?.Repeat ?? false, t?.Smooth ?? false,
            m.TextureScale, m.TextureOffset, m.Unlit, r.ReceiveShadows));
    }

    /// <summary>Whether the described scene is the cached one (then <see cref="CopyToWindow"/> shows it).</summary>
    public bool Matches()
    {
        if (!valid || broken || !frame.Equals(lastFrame) || items.Count != lastItems.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].Equals(lastItems[i])) return false;
        return true;
    }

    /// <summary>Remembers the described scene as the one the window shows now (drawn this frame, with or without the cache).</summary>
    public void MarkShown()
    {
        shownItems.Clear();
        shownItems.AddRange(items);
        shownFrame = frame;
        hasShown = true;
    }

    /// <summary>Whether the described scene is the one the window shows (see <see cref="MarkShown"/>); works with the cache off too.</summary>
    public bool MatchesShown()
    {
        if (!hasShown || !frame.Equals(shownFrame) || items.Count != shownItems.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (!items[i].Equals(shownItems[i])) return false;
        return true;
    }

    /// <summary>Binds the offscreen framebuffer (made or remade for the size) and clears it; false when it cannot be made.</summary>
    public bool BeginRender(int w, int h)
    {
        valid = false;
        if (broken) return false;
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) { broken = true; Log.Warning("the scene cache's framebuffer could not be made; the scene is drawn every frame"); return false; }
        }
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Ends a render into the cache: the described scene is now the cached one.</summary>
    public void EndRender()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        (lastItems, items) = (items, lastItems);
        lastFrame = frame;
        valid = true;
        Renders++;
    }

    /// <summary>
    /// Copies the cached colour into the window, and its depth inside <paramref name="depthArea"/>
    /// (where particles will be drawn against it; a depth copy costs a software renderer about as
    /// much as the colour); false (and the cache off for good) when the driver refuses.
    /// </summary>
    public bool CopyToWindow(int w, int h, bool reused, PixelRect depthArea)
    {
        if (!Gl.Ready) { broken = true; return false; }
        for (int i = 0; i < 8 && Gl.GetError() != 0; i++) { } // start from a clean error state
        Rlgl.BindFramebuffer(GlReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit, GlNearest);
        if (!depthArea.IsEmpty)
        {
            var a = depthArea;
            Gl.BlitFramebuffer(a.X0, a.Y0, a.X1, a.Y1, a.X0, a.Y0, a.X1, a.Y1, GlDepthBufferBit, GlNearest);
        }
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        Rlgl.Viewport(0, 0, w, h);
        if (Gl.GetError() != 0)
        {
            broken = true;
            valid = false;
            Log.Warning("the driver refused to copy the cached scene into the window; the scene is drawn every frame");
            return false;
        }
        if (reused) Reuses++;
        return true;
    }

    /// <summary>Forgets the cached picture: the next frame draws the scene again.</summary>
    public void Invalidate() => valid = false;

    bool Create(int w, int h)
    {
        if (!Gl.Ready) return false;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        unsafe { colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Depth with stencil, as the window's own buffer has: a depth copy needs the same format on both sides.
        Gl.GenRenderbuffers(1, out depth);
        Gl.BindRenderbuffer(GlRenderbuffer, depth);
        Gl.RenderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, w, h);
        Gl.BindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.EnableFramebuffer(fbo);
        Gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, depth);
        Rlgl.DisableFramebuffer();
        width = w;
        height = h;
        return Rlgl.FramebufferComplete(fbo);
    }

    void Release()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo); // deletes the colour texture it holds
        if (depth != 0) Gl.DeleteRenderbuffers(1, ref depth);
        fbo = colour = depth = 0;
        valid = false;
    }

    public void Dispose() => Release();

    /// <summary>The few GL functions rlgl does not wrap, through raylib's exported loader pointers.</summary>
    static unsafe class Gl
    {
        static readonly delegate* unmanaged<uint> getError;
        static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers, deleteRenderbuffers;
        static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer;
        static readonly delegate* unmanaged<uint, uint, int, int, void> renderbufferStorage;
        static readonly delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
        static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;

        public static readonly bool Ready;

        static Gl()
        {
            try
            {
                var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
                IntPtr F(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
                var e = F("glGetError"); var g = F("glGenRenderbuffers"); var d = F("glDeleteRenderbuffers");
                var b = F("glBindRenderbuffer"); var s = F("glRenderbufferStorage"); var a = F("glFramebufferRenderbuffer");
                var f = F("glBlitFramebuffer");
                Ready = e != 0 && g != 0 && d != 0 && b != 0 && s != 0 && a != 0 && f != 0;
                blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)f;
                getError = (delegate* unmanaged<uint>)e;
                genRenderbuffers = (delegate* unmanaged<int, uint*, void>)g;
                deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)d;
                bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)b;
                renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)s;
                framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)a;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Ready = false;
            }
        }

        public static uint GetError() => getError();
        public static void BlitFramebuffer(int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh, uint mask, uint filter) =>
            blitFramebuffer(sx, sy, sw, sh, dx, dy, dw, dh, mask, filter);
        public static void GenRenderbuffers(int n, out uint id) { uint v; genRenderbuffers(n, &v); id = v; }
        public static void DeleteRenderbuffers(int n, ref uint id) { uint v = id; deleteRenderbuffers(n, &v); }
        public static void BindRenderbuffer(uint target, uint id) => bindRenderbuffer(target, id);
        public static void RenderbufferStorage(uint target, uint format, int w, int h) => renderbufferStorage(target, format, w, h);
        public static void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id) => framebufferRenderbuffer(target, attachment, rbTarget, id);
    }
}

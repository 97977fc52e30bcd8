using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Kiln.Rendering;

/// <summary>
/// Draws one engine's scene into the window: the sky gradient, every enabled mesh renderer that
/// the main camera can see (opaque first, then transparent ones far to near), and the particles.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owns the GPU copies of meshes and textures and the shaders; created by the
/// window host after the window opened.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> frees every GPU resource and must run before the window
/// closes.</para>
/// </remarks>
public sealed class Renderer : IDisposable
{
    const int CullFront = 0, CullBack = 1; // rlgl's cull-face modes
    const int ShadowMapSize = 2048;

    readonly GpuMeshCache meshes = new();
    readonly GpuTextureCache textures = new();
    readonly LitShader shader;
    readonly ParticleBatch particles = new();
    readonly SceneCache sceneCache = new();
    readonly List<MeshRenderer> opaque = new(), transparent = new(), casters = new();
    readonly Material fallbackMaterial = new() { Name = "Default" };
    RlMaterial material, depthMaterial;
    uint shadowFbo, shadowDepth;
    bool disposed;
    // Made once: a lambda over the camera position would allocate every frame.
    readonly Comparison<MeshRenderer> nearToFar, farToNear;

    public Renderer()
    {
        nearToFar = DistanceFromCamera;
        farToNear = (a, b) => DistanceFromCamera(b, a);
        RaylibLog.Quiet();
        GraphicsInfo.Read();
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = shader.DepthShader;
    }

    /// <summary>Meshes with a GPU copy now (a mesh uploaded in parts counts once).</summary>
    public int LiveGpuMeshCount => meshes.Count;
    /// <summary>raylib meshes alive in the process, parts of split meshes included.</summary>
    public static int LiveGpuMeshParts => GpuMeshCache.LiveParts;
    /// <summary>Mesh uploads since the renderer started.</summary>
    public int MeshUploads => meshes.Uploads;
    public int LiveGpuTextureCount => textures.Count;
    /// <summary>Renderers drawn and skipped by the view test in the last frame.</summary>
    public int DrawnCount { get; private set; }
    public int CulledCount { get; private set; }
    /// <summary>Mesh draw calls (parts of split meshes each count) and triangles of the last frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }
    public long DrawnTriangles { get; private set; }
    /// <summary>
    /// Keep the 3D pass's picture and copy it while the scene stays the same (see <see cref="SceneCache"/>);
    /// the window host turns it on when the window has no multisampling.
    /// </summary>
    public bool UseSceneCache { get; set; }
    /// <summary>Whether the last frame copied the unchanged scene instead of drawing it.</summary>
    public bool LastSceneReused { get; private set; }
    /// <summary>Frames that drew the scene into the cache, and frames that copied it unchanged.</summary>
    public int SceneCacheRenders => sceneCache.Renders;
    public int SceneCacheReuses => sceneCache.Reuses;
    /// <summary>Whether the last frame drew a shadow map.</summary>
    public bool ShadowsActive { get; private set; }
    /// <summary>Shadows even on a software renderer (tools that want to look at them).</summary>
    internal bool AllowSoftwareShadows { get; set; }

    /// <summary>
    /// The background alone, for frames without a 3D pass: a vertical gradient from the sky colour
    /// at the top of the window to the horizon colour where the main camera's horizon lies, and the
    /// horizon colour below it. <see cref="DrawScene"/> draws the same background itself, behind
    /// its opaque geometry, so only the pixels the world leaves uncovered pay for it.
    /// </summary>
    public void DrawSky(int width, int height)
    {
        int horizon = HorizonRow(Camera.Main, width, height);
        var top = ToRl(RenderSettings.SkyTop);
        var bottom = ToRl(RenderSettings.SkyHorizon);
        Raylib.DrawRectangleGradientV(0, 0, width, horizon, top, bottom);
        if (horizon < height) Raylib.DrawRectangle(0, horizon, width, height - horizon, bottom);
        Rlgl.DrawRenderBatchActive();
    }

    // Just in front of the far end of the depth range: the cleared depth (1) passes the depth test,
    // anything the scene drew fails it, and llvmpipe then skips the covered pixels block by block.
    const float SkyDepth = 1f - 1e-6f;

    /// <summary>The background gradient as a quad in clip space at the far end of the depth range, depth-tested and writing no depth.</summary>
    void DrawSkyBehind(int width, int height)
    {
        int horizon = HorizonRow(Camera.Main, width, height);
        var top = ToRl(RenderSettings.SkyTop);
        var bottom = ToRl(RenderSettings.SkyHorizon);
        float horizonY = 1f - 2f * horizon / height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        SkyBand(1f, top, horizonY, bottom);
        if (horizon < height) SkyBand(horizonY, bottom, -1f, bottom);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void SkyBand(float yTop, Raylib_cs.Color top, float yBottom, Raylib_cs.Color bottom)
    {
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-1f, yTop, SkyDepth);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-1f, yBottom, SkyDepth);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, yBottom, SkyDepth);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, yTop, SkyDepth);
    }

    /// <summary>The window row (from the top) where level ground far away meets the sky; the bottom without a camera.</summary>
    internal static int HorizonRow(Camera? camera, int width, int height)
    {
        if (camera == null) return height;
        var forward = camera.Transform.Forward;
        // Looking straight up or down there is no horizon in view: the gradient fills the window.
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return height;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // A horizontal ray sits −pitch from the view axis: its place on the screen, 0 at the centre.
        float ny = MathF.Tan(-pitch) / tanHalf;
        float fromTop = (1f - ny) * 0.5f * height;
        return (int)Math.Clamp(MathF.Round(fromTop), height * 0.1f, height);
    }

    /// <summary>
    /// Whether the 3D pass would now draw exactly the picture the window shows from the last
    /// <see cref="DrawScene"/>: everything the pass reads is the same (as the scene cache compares
    /// it), the particles in the camera's view are the same ones drawn the same way (frozen ones,
    /// as under a pause, count as unchanged; those out of view change no pixel), and no shadow map
    /// is drawn (its casters may lie outside the view). The window host skips a frame whose whole
    /// picture is unchanged.
    /// </summary>
    public bool SceneUnchanged(Engine engine, int width, int height)
    {
        if (width <= 0 || height <= 0 || !shownValid || !shownParticlesKnown) return false;
        Describe(engine, width, height);
        // Nothing runs between this check and the frame's draw: the draw takes this description.
        describedFrame = (engine, engine.TimeState.FrameCount, width, height);
        if (!described || !sceneCache.MatchesShown()) return false;
        DescribeParticles(particleKeys);
        if (particleKeys.Count != shownParticleKeys.Count) return false;
        for (int i = 0; i < particleKeys.Count; i++)
            if (!particleKeys[i].Equals(shownParticleKeys[i])) return false;
        return true;
    }

    /// <summary>
    /// One entry of what the particle pass draws: a system's look (its first entry, with the
    /// system), then each of its particles in view with the values the drawing reads.
    /// </summary>
    internal readonly record struct ParticleKey(ParticleSystem? System, int Look, Vector3 Position, float Size, Color Color, Vector3 SpinAxis, float Angle);

    readonly List<ParticleKey> particleKeys = new(), shownParticleKeys = new();
    // Whether shownParticleKeys describes the particles in the window's picture.
    bool shownParticlesKnown;

    /// <summary>The live particles of this frame's pass that may be in the camera's view, in the order they are drawn.</summary>
    void DescribeParticles(List<ParticleKey> into)
    {
        into.Clear();
        if (passCamera == null || passWorld == null) return;
        foreach (var ps in passWorld.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            bool first = true;
            foreach (ref readonly var p in ps.Particles)
            {
                float size = ps.SizeOf(p);
                // Half the diagonal of a cube of the particle's edge holds every way the bit is drawn.
                float r = size * 0.87f;
                if (!(r > 0f) || !passFrustum.Intersects(new Bounds(p.Position, new Vector3(2f * r)))) continue;
                if (first)
                {
                    int look = (int)ps.RenderMode | (ps.Unlit ? 0x100 : 0) | (ps.FadeOverLifetime || ps.StartColor.A < 0.999f ? 0x200 : 0);
                    into.Add(new ParticleKey(ps, look, default, 0f, default, default, 0f));
                    first = false;
                }
                into.Add(new ParticleKey(null, 0, p.Position, size, ps.ColorOf(p), p.SpinAxis, p.Angle));
            }
        }
    }

    // This frame's pass as described by Describe: what it draws and with which light.
    Camera? passCamera;
    RenderWorld? passWorld;
    Frustum passFrustum;
    Vector3 passLightTravel;
    Color passLightColor;
    bool passShadows, described, shownValid;
    (Engine?, int, int, int) describedFrame;

    /// <summary>
    /// Works out this frame's pass (the visible renderers in draw order, the light, whether shadows
    /// are drawn) and, without shadows, its description in the scene cache's keys.
    /// </summary>
    void Describe(Engine engine, int width, int height)
    {
        DrawnCount = CulledCount = 0;
        var camera = passCamera = Camera.Main;
        var world = passWorld = RenderWorld.Find(engine);
        var light = DirectionalLight.Main(engine);
        passLightTravel = light?.Direction ?? new Vector3(0.3f, -1f, 0.4f);
        passLightColor = light != null ? light.Color * light.Intensity : Color.Black;
        opaque.Clear(); transparent.Clear(); casters.Clear();
        passShadows = false;
        if (camera != null && world != null)
        {
            float aspect = width / (float)height;
            var kilnProjection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(camera.FieldOfView * MathF.PI / 180f, aspect, camera.NearClip, camera.FarClip);
            passFrustum = new Frustum(camera.ViewMatrix * kilnProjection);
            Collect(world, passFrustum, camera.Transform.Position);
            passShadows = RenderSettings.Shadows && light != null && (AllowSoftwareShadows || !GraphicsInfo.IsSoftwareRenderer);
        }
        described = !passShadows;
        if (!described) return;
        // Without a camera or a world the pass is the sky alone: the camera fields stay empty then.
        var cameraKey = camera != null && world != null
            ? new SceneCache.FrameKey(width, height, camera.Transform.LocalToWorld, camera.FieldOfView, camera.NearClip, camera.FarClip,
                passLightTravel, passLightColor, RenderSettings.SkyTop, RenderSettings.SkyHorizon,
                RenderSettings.AmbientSky, RenderSettings.AmbientGround, RenderSettings.FogColor, RenderSettings.FogDensity)
            : new SceneCache.FrameKey(width, height, default, camera?.FieldOfView ?? 0f, 0f, 0f, default, default,
                RenderSettings.SkyTop, RenderSettings.SkyHorizon, default, default, default, 0f);
        sceneCache.BeginKeys(cameraKey);
        foreach (var r in opaque) sceneCache.AddKey(r, r.SharedMaterial ?? fallbackMaterial);
        foreach (var r in transparent) sceneCache.AddKey(r, r.SharedMaterial ?? fallbackMaterial);
    }

    /// <summary>The 3D pass for the main camera of <paramref name="engine"/>; the sky alone without a camera.</summary>
    public void DrawScene(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        DrawnTriangles = 0;
        ShadowsActive = false;
        LastSceneReused = false;
        shownValid = false;
        if (width <= 0 || height <= 0) return;
        if (describedFrame != (engine, engine.TimeState.FrameCount, width, height)) Describe(engine, width, height);
        describedFrame = default;
        var camera = passCamera;
        var world = passWorld;
        if (described) sceneCache.MarkShown();
        if (camera == null || world == null)
        {
            DrawSky(width, height);
            shownValid = described;
            shownParticleKeys.Clear();
            shownParticlesKnown = true;
            return;
        }

        float aspect = width / (float)height;
        var (view, projection) = ClipSpace.ForCamera(camera, aspect);
        var camPos = camera.Transform.Position;
        var lightTravel = passLightTravel;
        var lightColor = passLightColor;
        bool shadows = passShadows;
        var lightViewProj = Matrix4x4.Identity;
        Rlgl.DrawRenderBatchActive();
        // The 2D matrices (with any display scaling) come back after the 3D pass.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        if (shadows)
        {
            lightViewProj = DrawShadowMap(world, camera, lightTravel);
            Rlgl.Viewport(0, 0, width, height);
            ShadowsActive = true;
        }

        bool copied = false;
        if (UseSceneCache && !shadows && !sceneCache.Broken)
        {
            var depthNeeded = ParticleArea(world, camera, width, height);
            if (sceneCache.Matches()) copied = LastSceneReused = sceneCache.CopyToWindow(width, height, reused: true, depthNeeded);
            else if (sceneCache.BeginRender(width, height))
            {
                DrawPasses(width, height, view, projection, lightTravel, lightColor, camPos, shadows, lightViewProj);
                sceneCache.EndRender();
                copied = sceneCache.CopyToWindow(width, height, reused: false, depthNeeded);
            }
            if (!copied) { DrawnTriangles = 0; DrawCalls = 0; }
        }
        if (!copied) DrawPasses(width, height, view, projection, lightTravel, lightColor, camPos, shadows, lightViewProj);

        // Particles change nearly every frame: they are drawn over the scene, against its depth.
        Rlgl.SetMatrixProjection(ClipSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ClipSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        particles.Draw(world.ParticleSystems, camera, Shading(lightTravel, lightColor));
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        SetShadowTexture(false);
        // What the particle pass just drew, for the next frame's comparison (tens of microseconds on the run).
        shownParticlesKnown = described;
        if (described) DescribeParticles(shownParticleKeys);
        shownValid = described;
    }

    /// <summary>
    /// The window rectangle (pixels, origin bottom left, end exclusive) that the live particles may
    /// cover: only there do they need the scene's depth. Empty without particles; the whole window
    /// when one is behind or at the camera.
    /// </summary>
    internal static SceneCache.PixelRect ParticleArea(RenderWorld world, Camera camera, int width, int height)
    {
        var whole = new SceneCache.PixelRect(0, 0, width, height);
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), aspect = width / (float)height;
        var inverse = Quaternion.Inverse(camera.Transform.Rotation);
        var eye = camera.Transform.Position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var ps in world.ParticleSystems)
        {
            foreach (ref readonly var p in ps.Particles)
            {
                // Half the diagonal of a cube of the particle's edge: it holds every way the bit is drawn.
                float r = ps.SizeOf(p) * 0.87f;
                if (!(r > 0f)) continue;
                var v = Vector3.Transform(p.Position - eye, inverse);
                if (!(v.Z > r + camera.NearClip)) return whole;
                float sx = 0.5f * width / (v.Z * tan * aspect), sy = 0.5f * height / (v.Z * tan);
                float cx = (v.X * sx / (0.5f * width) + 1f) * 0.5f * width, cy = (v.Y * sy / (0.5f * height) + 1f) * 0.5f * height;
                x0 = MathF.Min(x0, cx - r * sx); x1 = MathF.Max(x1, cx + r * sx);
                y0 = MathF.Min(y0, cy - r * sy); y1 = MathF.Max(y1, cy + r * sy);
            }
        }
        if (x0 > x1) return default;
        // A few pixels of margin for rounding and the rasteriser's edge rules.
        int ix0 = Math.Clamp((int)MathF.Floor(x0) - 3, 0, width), iy0 = Math.Clamp((int)MathF.Floor(y0) - 3, 0, height);
        int ix1 = Math.Clamp((int)MathF.Ceiling(x1) + 3, 0, width), iy1 = Math.Clamp((int)MathF.Ceiling(y1) + 3, 0, height);
        return ix1 > ix0 && iy1 > iy0 ? new SceneCache.PixelRect(ix0, iy0, ix1, iy1) : default;
    }

    /// <summary>Sky, opaque and transparent meshes into the bound framebuffer.</summary>
    void DrawPasses(int width, int height, Matrix4x4 view, Matrix4x4 projection, Vector3 lightTravel, Color lightColor, Vector3 camPos, bool shadows, Matrix4x4 lightViewProj)
    {
        Rlgl.SetMatrixProjection(ClipSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ClipSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The z mirror turns outward faces clockwise on screen: those are GL's back faces.
        Rlgl.SetCullFace(CullFront);

        shader.SetFrame(lightTravel, Shading(lightTravel, lightColor), RenderSettings.FogColor, RenderSettings.FogDensity, camPos);
        shader.SetShadows(shadows, lightViewProj, ShadowMapSize);
        SetShadowTexture(shadows);

        foreach (var r in opaque) Draw(r, shadows);
        // The background goes behind the opaque world and under anything that blends.
        DrawSkyBehind(width, height);
        Rlgl.SetMatrixProjection(ClipSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ClipSpace.ToRaylib(view));
        Rlgl.SetCullFace(CullFront);
        foreach (var r in transparent) Draw(r, shadows);
        Rlgl.DrawRenderBatchActive();
    }

    static FaceShading Shading(Vector3 lightTravel, Color lightColor) =>
        FaceShading.From(lightTravel, lightColor, RenderSettings.AmbientSky, RenderSettings.AmbientGround);

    Vector3 sortFrom;
    int DistanceFromCamera(MeshRenderer a, MeshRenderer b) =>
        Vector3.DistanceSquared(a.WorldBounds.Center, sortFrom).CompareTo(Vector3.DistanceSquared(b.WorldBounds.Center, sortFrom));

    void Collect(RenderWorld world, Frustum frustum, Vector3 camPos)
    {
        opaque.Clear(); transparent.Clear(); casters.Clear();
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.IsDisposed || mesh.TriangleCount == 0) continue;
            if (r.CastShadows != ShadowMode.Off) casters.Add(r);
            // A mesh whose bounds were never worked out has none to test: draw it rather than lose it.
            bool knownBounds = mesh.Bounds.Extents != Vector3.Zero;
            if (knownBounds && !frustum.Intersects(r.WorldBounds)) { CulledCount++; continue; }
            var m = r.SharedMaterial ?? fallbackMaterial;
            (m.IsTransparent ? transparent : opaque).Add(r);
        }
        DrawnCount = opaque.Count + transparent.Count;
        sortFrom = camPos;
        // Near to far: the depth test then rejects hidden pixels before they are shaded.
        if (opaque.Count > 1) opaque.Sort(nearToFar);
        if (transparent.Count > 1) transparent.Sort(farToNear);
    }

    unsafe void Draw(MeshRenderer r, bool shadows)
    {
        var mesh = r.Mesh!;
        var m = r.SharedMaterial ?? fallbackMaterial;
        var parts = meshes.Get(mesh);
        if (parts.Length == 0) return;

        var c = m.Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture != null && !m.Texture.IsDisposed
            ? textures.Get(m.Texture)
            : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        shader.SetMaterial(m, r.ReceiveShadows, shadows);

        var model = r.Transform.LocalToWorld;
        bool mirrored = model.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(CullBack);
        var rlModel = ClipSpace.ToRaylib(model);
        foreach (var part in parts) Raylib.DrawMesh(part, material, rlModel);
        DrawCalls += parts.Length;
        DrawnTriangles += mesh.TriangleCount;
        if (mirrored) Rlgl.SetCullFace(CullFront);
    }

    unsafe void SetShadowTexture(bool on)
    {
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = on
            ? new RlTexture { Id = shadowDepth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 }
            : default;
    }

    /// <summary>Renders the casters' depth as the light sees them; returns the light's view × projection.</summary>
    Matrix4x4 DrawShadowMap(RenderWorld world, Camera camera, Vector3 lightTravel)
    {
        EnsureShadowTarget();
        float size = MathF.Max(1f, RenderSettings.ShadowDistance);
        var dir = Vector3.Normalize(lightTravel);
        var centre = camera.Transform.Position + camera.Transform.Forward * (size * 0.5f);
        var rotation = Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the centre to whole shadow texels so edges do not crawl when the camera moves.
        var inv = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(centre, inv);
        float texel = size / ShadowMapSize;
        local = new Vector3(MathF.Floor(local.X / texel) * texel, MathF.Floor(local.Y / texel) * texel, local.Z);
        centre = Vector3.Transform(local, rotation);
        var eye = centre - dir * size * 2f;
        var lightWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(lightWorld, out var kilnView);
        var view = ClipSpace.GlView(kilnView);
        float h = size * 0.5f;
        var projection = ClipSpace.GlOrthographic(-h, h, -h, h, 0.1f, size * 4f);

        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(ClipSpace.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ClipSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        foreach (var r in casters)
        {
            var parts = meshes.Get(r.Mesh!);
            if (r.CastShadows == ShadowMode.TwoSided) Rlgl.DisableBackfaceCulling();
            // Only faces turned away from the light write depth: lit faces then never shadow themselves.
            else Rlgl.SetCullFace(r.Transform.LocalToWorld.GetDeterminant() < 0f ? CullFront : CullBack);
            var rlModel = ClipSpace.ToRaylib(r.Transform.LocalToWorld);
            foreach (var part in parts) Raylib.DrawMesh(part, depthMaterial, rlModel);
            if (r.CastShadows == ShadowMode.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableFramebuffer();
        return view * projection;
    }

    void EnsureShadowTarget()
    {
        if (shadowFbo != 0) return;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo)) Log.Warning("the shadow map framebuffer is incomplete; shadows will look wrong");
    }

    const uint GlMultisample = 0x809D;

    /// <summary>Turns off multisample rasterisation in the window's GL context; false when the driver's function cannot be found.</summary>
    public static unsafe bool TryDisableMultisampling()
    {
        try
        {
            // raylib exports its GL loader's function pointer variables, not the GL functions.
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glad_glDisable", out var slot)) return false;
            var fn = *(IntPtr*)slot;
            if (fn == IntPtr.Zero) return false;
            ((delegate* unmanaged<uint, void>)fn)(GlMultisample);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    static byte B(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        sceneCache.Dispose();
        unsafe
        {
            // The material's shader and the default texture belong to others: free only the maps array.
            Raylib.MemFree(material.Maps);
            Raylib.MemFree(depthMaterial.Maps);
        }
        shader.Dispose();
        // Unloading the framebuffer deletes its depth texture too.
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
    }
}

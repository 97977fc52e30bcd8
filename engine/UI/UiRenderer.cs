using System.Numerics;
using Kiln.Storage;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kiln.UI;

/// <summary>
/// Raylib drawing for the UI: anti-aliased rounded rectangles, rings, gradients, fills and soft
/// shadows from one signed-distance shader, and text from the packaged TTF.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the <see cref="UiSystem"/>, made at its first overlay draw; it owns
/// the GPU shader and the loaded font (its glyph texture and glyph tables), never raylib's built-in
/// font or default texture.</para>
/// <para><b>Threads:</b> main thread only, inside the window host's overlay pass with the GL context
/// current; never made headless.</para>
/// <para><b>Release:</b> the shader and font are loaded on first use; <see cref="Dispose"/> (from the UI
/// system's shutdown) unloads them while the window is still open, and does nothing once it has closed.</para>
/// </remarks>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down with mipmaps.</summary>
    const int FontBaseSize = 128;
    const string ExtraGlyphs = "−×…•·★☆✓✔←→↑↓€£¥°±÷½«»‘’“”–—";

    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Coverage comes from the signed distance to a rounded box, cut by the fill; a soft edge
    // gives anti-aliasing (1 px) or a drop shadow (many px).
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 quadSize;
        uniform vec2 shapeSize;
        uniform float radius;
        uniform float softness;
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform float outlineWidth;
        uniform vec4 outlineColor;
        uniform vec2 fill;
        uniform float ring;
        uniform int useTexture;
        out vec4 finalColor;

        const float TAU = 6.28318530718;

        float box(vec2 p, vec2 h, float r)
        {
            vec2 q = abs(p) - h + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float halfLine(vec2 p, vec2 u) { return length(p - u * max(dot(p, u), 0.0)); }

        void main()
        {
            vec2 px = fragTexCoord * quadSize - (quadSize - shapeSize) * 0.5;
            vec2 h = shapeSize * 0.5;
            vec2 p = vec2(px.x - h.x, h.y - px.y);
            float r = min(radius, min(h.x, h.y));
            float d = box(p, h, r);
            if (ring > 0.0) d = max(d, -d - ring);

            int method = int(fill.x + 0.5);
            float amount = clamp(fill.y, 0.0, 1.0);
            float visible = 1.0;
            if (amount < 1.0)
            {
                if (amount <= 0.0) visible = 0.0;
                if (method == 0)
                {
                    float w = amount * shapeSize.x;
                    float cw = max(w, 2.0 * r);
                    d = max(d, box(p - vec2(-h.x + cw * 0.5, 0.0), vec2(cw * 0.5, h.y), r));
                    d = max(d, p.x - (-h.x + w));
                }
                else if (method == 1)
                {
                    float w = amount * shapeSize.y;
                    float cw = max(w, 2.0 * r);
                    d = max(d, box(p - vec2(0.0, -h.y + cw * 0.5), vec2(h.x, cw * 0.5), r));
                    d = max(d, p.y - (-h.y + w));
                }
                else
                {
                    float a = atan(p.x, p.y);
                    if (a < 0.0) a += TAU;
                    float end = amount * TAU;
                    float edge = min(halfLine(p, vec2(0.0, 1.0)), halfLine(p, vec2(sin(end), cos(end))));
                    d = max(d, a <= end ? -edge : edge);
                }
            }

            float coverage = visible * (1.0 - smoothstep(-softness * 0.5, softness * 0.5, d));
            vec4 col = mix(topColor, bottomColor, clamp(px.y / shapeSize.y, 0.0, 1.0));
            if (useTexture == 1) col *= texture(texture0, clamp(px / shapeSize, 0.0, 1.0));
            if (outlineWidth > 0.0) col = mix(col, outlineColor, smoothstep(-outlineWidth - 0.5, -outlineWidth + 0.5, d));
            finalColor = vec4(col.rgb, col.a * coverage) * fragColor;
        }
        """;

    Shader shader;
    bool shaderTried, shaderReady, inShader;
    int locQuadSize, locShapeSize, locRadius, locSoftness, locTop, locBottom, locOutlineWidth, locOutlineColor, locFill, locRing, locUseTexture;

    Font font;
    bool fontTried, fontOwned;
    float capCenter = 0.5f, spacingPerPixel;

    public CanvasLayout Layout { get; private set; }

    /// <summary>While set, shapes and text are added to this list instead of drawn (see <see cref="UiDrawList.Replay"/>).</summary>
    public UiDrawList? Recording { get; set; }

    /// <summary>Distance from a line's top to the middle of its capitals, per pixel of font size (to centre text optically).</summary>
    public float CapCenter => capCenter;

    public void Begin(in CanvasLayout layout)
    {
        Layout = layout;
        EnsureShader();
        EnsureFont();
    }

    public void End() => LeaveShader();

    void EnterShader()
    {
        if (inShader || !shaderReady) return;
        Raylib.BeginShaderMode(shader);
        inShader = true;
    }

    void LeaveShader()
    {
        if (!inShader) return;
        Raylib.EndShaderMode();
        inShader = false;
    }

    // ---- shapes ----

    public void DrawShape(in UiShape s)
    {
        if (s.Rect.Width <= 0 || s.Rect.Height <= 0) return;
        if (Recording != null) Recording.AddShape(s);
        else DrawShapeNow(s);
    }

    public void DrawShapeNow(in UiShape s)
    {
        Texture2D tex = default;
        bool textured = s.Texture != null && s.Texture.TryGetGpu(out tex);
        if (!shaderReady) { DrawShapeFallback(s, textured, tex); return; }

        EnterShader();
        // Uniforms apply to the whole pending batch: draw what is queued before changing them.
        Rlgl.DrawRenderBatchActive();
        float margin = MathF.Ceiling(s.Softness) + 2f;
        var shape = new Vector2(s.Rect.Width, s.Rect.Height);
        var quad = shape + new Vector2(2f * margin);
        Raylib.SetShaderValue(shader, locQuadSize, quad, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locShapeSize, shape, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locRadius, s.Radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locSoftness, MathF.Max(s.Softness, 0.01f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locTop, ToVector(s.Top), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locBottom, ToVector(s.Bottom), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locOutlineWidth, s.OutlineWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locOutlineColor, ToVector(s.OutlineColor), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locFill, new Vector2((int)s.Fill, s.Amount), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locRing, s.Ring, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locUseTexture, textured ? 1 : 0, ShaderUniformDataType.Int);

        var top = TopLeft(s.Rect);
        var dest = new Rectangle(top.X - margin, top.Y - margin, quad.X, quad.Y);
        var t = textured ? tex : WhiteTexture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>Plain raylib shapes when the shader is unavailable: no soft edges, fills by scissor.</summary>
    void DrawShapeFallback(in UiShape s, bool textured, Texture2D tex)
    {
        if (s.Softness > 2f) return; // soft shadows need the shader
        var top = TopLeft(s.Rect);
        var rect = new Rectangle(top.X, top.Y, s.Rect.Width, s.Rect.Height);
        float amount = Math.Clamp(s.Amount, 0f, 1f);
        if (amount <= 0f) return;
        float minSide = MathF.Min(rect.Width, rect.Height);
        float roundness = minSide > 0 ? Math.Clamp(2f * s.Radius / minSide, 0f, 1f) : 0f;

        if (s.Fill == FillMethod.Radial360 && amount < 1f)
        {
            var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
            float end = -90f + 360f * amount;
            if (s.Ring > 0f) Raylib.DrawRing(c, minSide * 0.5f - s.Ring, minSide * 0.5f, -90f, end, 48, ToRaylib(s.Top));
            else Raylib.DrawCircleSector(c, minSide * 0.5f, -90f, end, 48, ToRaylib(s.Top));
            return;
        }
        bool clip = amount < 1f;
        if (clip)
        {
            if (s.Fill == FillMethod.Horizontal) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width * amount), (int)MathF.Ceiling(rect.Height));
            else
            {
                float h = rect.Height * amount;
                Raylib.BeginScissorMode((int)rect.X, (int)(rect.Y + rect.Height - h), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(h));
            }
        }
        if (textured) Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, ToRaylib(s.Top));
        else if (s.Ring > 0f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 16, s.Ring, ToRaylib(s.Top));
        else Raylib.DrawRectangleRounded(rect, roundness, 16, ToRaylib(s.Top));
        if (s.OutlineWidth > 0f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 16, s.OutlineWidth, ToRaylib(s.OutlineColor));
        if (clip) Raylib.EndScissorMode();
    }

    static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    void EnsureShader()
    {
        if (shaderTried) return;
        shaderTried = true;
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shaderReady = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!shaderReady)
        {
            Log.Warning("UI shader did not compile; drawing plain shapes without soft edges.");
            return;
        }
        locQuadSize = Raylib.GetShaderLocation(shader, "quadSize");
        locShapeSize = Raylib.GetShaderLocation(shader, "shapeSize");
        locRadius = Raylib.GetShaderLocation(shader, "radius");
        locSoftness = Raylib.GetShaderLocation(shader, "softness");
        locTop = Raylib.GetShaderLocation(shader, "topColor");
        locBottom = Raylib.GetShaderLocation(shader, "bottomColor");
        locOutlineWidth = Raylib.GetShaderLocation(shader, "outlineWidth");
        locOutlineColor = Raylib.GetShaderLocation(shader, "outlineColor");
        locFill = Raylib.GetShaderLocation(shader, "fill");
        locRing = Raylib.GetShaderLocation(shader, "ring");
        locUseTexture = Raylib.GetShaderLocation(shader, "useTexture");
    }

    // ---- text ----

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (raylib pixels, origin top left).</summary>
    public void DrawText(string text, Vector2 topLeft, float fontPixels, float letterSpacing, Color color)
    {
        if (text.Length == 0 || color.A <= 0f) return;
        float spacing = Spacing(fontPixels, letterSpacing);
        if (Recording != null) Recording.AddText(text, topLeft, fontPixels, spacing, color);
        else DrawTextNow(text, topLeft, fontPixels, spacing, color);
    }

    /// <summary>One line at once, with the spacing already worked out.</summary>
    public void DrawTextNow(string text, Vector2 topLeft, float fontPixels, float spacing, Color color)
    {
        LeaveShader();
        Raylib.DrawTextEx(font, text, topLeft, fontPixels, spacing, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float fontPixels, float letterSpacing) =>
        text.Length == 0 ? new Vector2(0, fontPixels) : Raylib.MeasureTextEx(font, text, fontPixels, Spacing(fontPixels, letterSpacing));

    // Raylib's built-in font needs a gap between letters; a TTF carries its own.
    float Spacing(float fontPixels, float letterSpacing) => letterSpacing + fontPixels * spacingPerPixel;

    unsafe void EnsureFont()
    {
        if (fontTried) return;
        fontTried = true;
        font = Raylib.GetFontDefault();
        spacingPerPixel = 0.1f;
        string? path = FindFont();
        if (path == null) Log.Warning("No .ttf font under fonts/ in the packaged files; labels use raylib's built-in font.");
        else
        {
            var bytes = PackagedFiles.Default.ReadBytes(path);
            var codepoints = Codepoints();
            var loaded = bytes == null ? default : Raylib.LoadFontFromMemory(".ttf", bytes, FontBaseSize, codepoints, codepoints.Length);
            if (bytes != null && Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0 && loaded.Texture.Id != 0)
            {
                font = loaded;
                fontOwned = true;
                spacingPerPixel = 0f;
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            }
            else Log.Warning($"Font '{path}' could not be loaded; labels use raylib's built-in font.");
        }

        int index = Raylib.GetGlyphIndex(font, 'H');
        if (index >= 0 && index < font.GlyphCount && font.BaseSize > 0)
        {
            var rec = font.Recs[index];
            capCenter = (font.Glyphs[index].OffsetY + rec.Height * 0.5f) / font.BaseSize;
        }
    }

    /// <summary>The first TTF (by name) in the packaged fonts/ folder, as a packaged path.</summary>
    static string? FindFont()
    {
        var dir = Path.Combine(PackagedFiles.Default.Root, "fonts");
        if (!Directory.Exists(dir)) return null;
        var first = Directory.EnumerateFiles(dir)
            .Select(Path.GetFileName)
            .Where(n => n != null && n.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(n => n, StringComparer.Ordinal)
            .FirstOrDefault();
        return first == null ? null : "fonts/" + first;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (var ch in ExtraGlyphs) list.Add(ch);
        return list.ToArray();
    }

    // ---- helpers ----

    /// <summary>Top-left corner of a screen rectangle in raylib's pixel space.</summary>
    Vector2 TopLeft(UiRect r) => new(r.X, Layout.ScreenHeight - r.Top);

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    internal static RColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (!Raylib.IsWindowReady()) return;
        if (shaderReady) Raylib.UnloadShader(shader);
        if (fontOwned) Raylib.UnloadFont(font);
        shaderReady = fontOwned = false;
    }
}

/*
 * Compiles two GPU programs and feeds the lit one its uniforms through raylib. The constructor
 * builds both programs and looks up the uniform locations once; the setters then only write values
 * to those locations. Uniforms stay in the GL program until overwritten, so SetFrame and
 * SetShadows cover every later draw, while SetMaterial has to run again whenever the material or
 * its shadow reception changes. Call SetMaterial after SetShadows, because both write the shadow
 * strength and the last write wins.
 */
using System.Numerics;
using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>
/// The shader every mesh is drawn with: vertex colour × material colour × texture, shaded per face
/// direction by the ratios of <see cref="FaceShading"/> (the main directional light and a
/// hemisphere ambient, scaled so the brightest face shows the painted colour), with an optional
/// shadow map and distance fog; unlit materials skip the shading. Also the depth-only shader of
/// the shadow pass.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> owned by the <see cref="Renderer"/>; it owns its two GPU programs (the lit and the depth shader).</para>
/// <para><b>Threads:</b> main thread only, with the window's GL context current.</para>
/// <para><b>Release:</b> <see cref="Dispose"/> unloads both programs.</para>
/// </remarks>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute names and mvp, matModel and matNormal are raylib's default names, which it
    /// binds by itself, so renaming one here disconnects it without an error. UVs are scaled before
    /// the offset is added: u 0.5 with scale 2 and offset 0.25 gives 1.25. The normal enters with w
    /// = 0 so that translation cannot move it.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shadow returns 1 (fully lit) outside the map; inside, it averages nine depth tests, with a
    /// bias that grows from 0.0008 facing the light towards 0.0025 at grazing angles. It dims only
    /// the direct share: at strength 0.75, nine blocked taps leave a quarter of it. The face blend
    /// must stay in step with FaceShading.Brightness; a normal (0.6, 0.8, 0) weighs the x and y
    /// ratios by 0.36 and 0.64. Fog also covers unlit surfaces and leaves alpha alone; density 0.01
    /// at distance 100 gives 1 − 1/e, about 63% fog.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambientPos;
        uniform vec3 ambientNeg;
        uniform vec3 directPos;
        uniform vec3 directNeg;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 cameraPos;
        uniform float unlit;
        uniform float shadowStrength;
        uniform float shadowTexel;
        out vec4 finalColor;

        float Shadow(vec3 n)
        {
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -lightDir)), 0.0008);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return mix(1.0, lit / 9.0, shadowStrength);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color = albedo.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                // Each axis face has its ratio; a normal between the axes blends them by its squared
                // components (they sum to 1), so no surface is brighter than the brightest face.
                vec3 n2 = n * n;
                vec3 side = step(0.0, n);
                float ambient = dot(n2, mix(ambientNeg, ambientPos, side));
                float direct = dot(n2, mix(directNeg, directPos, side));
                if (shadowStrength > 0.0 && dot(n, -lightDir) > 0.0) direct *= Shadow(n);
                color = albedo.rgb * min(ambient + direct, 1.0);
            }
            if (fogDensity > 0.0)
            {
                float d = length(fragPosition - cameraPos) * fogDensity;
                color = mix(color, fogColor, clamp(1.0 - exp(-d * d), 0.0, 1.0));
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a mere constant: depth comes from gl_Position through the rasteriser, not from
    /// this stage.
    /// </summary>
    const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public readonly Shader Shader;
    public readonly Shader DepthShader;
    readonly int uvTransform, lightViewProj, lightDir, ambientPos, ambientNeg, directPos, directNeg, fogColor, fogDensity,
        cameraPos, unlit, shadowStrength, shadowTexel;

    public LitShader()
    {
        RaylibLog.Quiet();
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        DepthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(Shader) || !Raylib.IsShaderValid(DepthShader))
            throw new InvalidOperationException("the lit shader did not compile on this GL driver");
        // Only this class's own uniforms are looked up; raylib finds the matrices, texture0 and
        // colDiffuse by their default names and sets them at draw time.
        uvTransform = Loc("uvTransform");
        lightViewProj = Loc("lightViewProj");
        lightDir = Loc("lightDir");
        ambientPos = Loc("ambientPos");
        ambientNeg = Loc("ambientNeg");
        directPos = Loc("directPos");
        directNeg = Loc("directNeg");
        fogColor = Loc("fogColor");
        fogDensity = Loc("fogDensity");
        cameraPos = Loc("cameraPos");
        unlit = Loc("unlit");
        shadowStrength = Loc("shadowStrength");
        shadowTexel = Loc("shadowTexel");
        // Locs is a pointer to the shader's location array, so this write takes effect although
        // the Shader field is readonly; the pointer access is what needs the unsafe block.
        unsafe
        {
            // raylib binds material map i to sampler location locs[MapDiffuse + i]: map 1 carries the shadow map.
            Shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Loc("shadowMap");
        }
    }

    /// <summary>
    /// Gives -1 for a name the linked program does not use, and GL silently ignores writes to -1,
    /// so a misspelt name shows up only as a uniform that never changes.
    /// </summary>
    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 lightTravel, FaceShading shading, Color fog, float density, Vector3 camera)
    {
        // The shader negates this to point at the light and uses the dot product with the normal
        // as a cosine, hence the unit length.
        Set(lightDir, Vector3.Normalize(lightTravel));
        Set(ambientPos, shading.AmbientPositive);
        Set(ambientNeg, shading.AmbientNegative);
        Set(directPos, shading.DirectPositive);
        Set(directNeg, shading.DirectNegative);
        Set(fogColor, new Vector3(fog.R, fog.G, fog.B));
        Set(fogDensity, density);
        Set(cameraPos, camera);
    }

    public void SetShadows(bool on, Matrix4x4 lightViewProjection, int mapSize)
    {
        // Holds only until the next SetMaterial, which writes the same uniform; keep the 0.75
        // equal in both places.
        Set(shadowStrength, on ? 0.75f : 0f);
        // One texel's width in 0..1 map coordinates, the step between shadow taps: 1/2048 for a
        // 2048 map. The Max keeps a size of 0 from dividing by zero.
        Set(shadowTexel, 1f / Math.Max(1, mapSize));
        Raylib.SetShaderValueMatrix(Shader, lightViewProj, ClipSpace.ToRaylib(lightViewProjection));
    }

    public void SetMaterial(Material material, bool receiveShadows, bool shadowsOn)
    {
        var s = material.TextureScale;
        var o = material.TextureOffset;
        Raylib.SetShaderValue(Shader, uvTransform, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
        Set(unlit, material.Unlit ? 1f : 0f);
        // Shadows need both the pass to be on and this object to receive them; at 0 the fragment
        // shader skips the nine map lookups altogether.
        Set(shadowStrength, shadowsOn && receiveShadows ? 0.75f : 0f);
    }

    void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// UnloadShader also releases each shader's location array, so no setter or draw may use this
    /// object afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.UnloadShader(DepthShader);
    }
}

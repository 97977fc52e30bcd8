using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Sunlight: parallel rays travelling along the object's forward (+z) axis. The renderer uses the
/// first enabled light. Its brightness (colour times intensity) against the ambient's sets how much
/// darker the faces turned from it are; the face turned most to the light always shows the painted
/// colour (see <see cref="FaceShading"/>), so a stronger light deepens the shade rather than
/// brightening the lit side. Main thread only.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>A warm sunlight by default; only its brightness shades the meshes.</summary>
    public Color Color { get; set; } = new(1f, 0.93f, 0.80f);
    public float Intensity { get; set; } = 0.35f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The enabled light the renderer uses for <paramref name="engine"/>, or null.</summary>
    public static DirectionalLight? Main(Engine engine)
    {
        var world = RenderWorld.Find(engine);
        return world == null || world.Lights.Count == 0 ? null : world.Lights[0];
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(this).Lights, this);
    protected internal override void OnDisable() => RenderWorld.Of(this).Lights.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.Of(this).Lights.Remove(this);
}

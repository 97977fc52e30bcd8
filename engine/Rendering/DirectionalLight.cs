using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// Sunlight: parallel rays travelling along the object's forward (+z) axis. The renderer uses the
/// first enabled light; its colour times intensity is what a surface facing the light receives on
/// top of the ambient light. Main thread only.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>A warm sunlight by default.</summary>
    public Color Color { get; set; } = new(1f, 0.93f, 0.80f);
    public float Intensity { get; set; } = 0.85f;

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

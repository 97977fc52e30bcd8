using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>The particle effects the scene builders share: one-shot effects and ambient box emitters.</summary>
internal static class SceneEffects
{
    /// <summary>An unlit effect of <paramref name="color"/> under <paramref name="parent"/> that plays when asked.</summary>
    public static ParticleSystem Particles(Transform parent, string name, Color color)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new ParticleSystem { PlayOnAwake = false, StartColor = color, Unlit = true });
    }

    /// <summary>
    /// An effect that keeps emitting from a box while it is shown (sparks, glitter, a glow):
    /// <paramref name="rate"/> particles a second, slow and light, each living <paramref name="lifetime"/> seconds.
    /// </summary>
    public static ParticleSystem Ambient(Transform parent, string name, Color color, Vector3 localPosition, Vector3 box,
        float rate, float speed, float gravity, float size, float lifetime)
    {
        var p = Particles(parent, name, color);
        p.Transform.LocalPosition = localPosition;
        p.PlayOnAwake = true;
        p.Looping = true;
        p.BurstCount = 0;
        p.EmissionRate = rate;
        p.StartSpeed = speed;
        p.Gravity = gravity;
        p.StartSize = size;
        p.Lifetime = lifetime;
        p.Shape = ParticleShape.Box;
        p.BoxSize = box;
        return p;
    }
}

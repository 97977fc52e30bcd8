using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Gently breathes its object's scale, to invite a tap. Once the player has left the game alone
/// for a while (<see cref="PlayerIdle"/>) the breathing fades to rest at the normal size, and the
/// first input brings it back within a fraction of a second.
/// </summary>
public sealed class Pulse : Component
{
    /// <summary>Seconds to fade out when the player goes idle, and to come back on input.</summary>
    const float FadeOut = 1.2f, FadeIn = 0.25f;

    public float amount = 0.06f;
    public float speed = 3f;
    float strength = 1f;
    PlayerIdle? idle;

    /// <summary>How much of the breathing shows now: 1 while the player is about, 0 at rest.</summary>
    public float Strength => strength;

    protected override void Update()
    {
        idle ??= PlayerIdle.For(SceneObject.Engine);
        float dt = Time.UnscaledDeltaTime;
        strength = idle.Resting ? MathF.Max(0f, strength - dt / FadeOut) : MathF.Min(1f, strength + dt / FadeIn);
        float eased = strength * strength * (3f - 2f * strength);
        // At rest exactly 1: the picture then stays the same from frame to frame.
        float s = eased > 0f ? 1f + MathF.Sin(Time.RealElapsed * speed) * amount * eased : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

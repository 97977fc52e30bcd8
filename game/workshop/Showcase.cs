using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>
/// Sways its object gently to and fro about its parent's up axis while it stands under
/// <see cref="home"/> (the pickaxe on its holder); anywhere else (in the character's hand) it
/// leaves the rotation alone.
/// </summary>
public sealed class Showcase : Component
{
    public Transform? home;
    /// <summary>Largest turn to either side, degrees.</summary>
    public float amplitude = 22f;
    /// <summary>Seconds of one full sway.</summary>
    public float period = 4f;

    Quaternion rest;
    float phase;

    protected override void Start() => rest = Transform.LocalRotation;

    protected override void Update()
    {
        if (home == null || Transform.Parent != home) return;
        phase += Time.DeltaTime;
        float angle = MathF.Sin(phase * MathF.Tau / MathF.Max(period, 0.01f)) * amplitude * MathF.PI / 180f;
        Transform.LocalRotation = Quaternion.Concatenate(rest, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
    }
}

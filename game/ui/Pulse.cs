using System.Numerics;
using Kiln;

namespace Forgerun;

/// <summary>Gently breathes its object's scale, to invite a tap.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.06f;
    public float speed = 3f;

    protected override void Update()
    {
        float s = 1f + MathF.Sin(Time.RealElapsed * speed) * amount;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

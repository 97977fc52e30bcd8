using System.Numerics;

namespace Kiln.Tweens;

/// <summary>
/// Moves a world position in a straight line while hopping over it: each of the jumps is a
/// parabola that rises <c>power</c> above the line (along world up) at its middle and lands on it.
/// The ease shapes the progress along the whole path; the arcs follow that progress.
/// </summary>
internal sealed class JumpTween : TransformTween
{
    readonly Vector3 target;
    readonly float power;
    readonly int jumps;
    Vector3 start, end;

    public JumpTween(Transform transform, Vector3 target, float power, int jumps, float seconds)
        : base(transform, seconds)
    {
        if (jumps < 1) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "a jump tween makes at least one jump");
        this.target = target;
        this.power = power;
        this.jumps = jumps;
    }

    private protected override bool Begin() { start = transform.Position; ComputeEnd(); return true; }
    private protected override void ComputeEnd() => end = IsRelative ? start + target : target;

    private protected override void Apply(float e)
    {
        var p = start + (end - start) * e;
        float hop = Math.Clamp(e, 0f, 1f) * jumps;
        float f = hop - MathF.Floor(hop);
        p.Y += power * 4f * f * (1f - f);
        transform.Position = p;
    }

    private protected override void Finish() => transform.Position = end;
    private protected override void WriteStart() => transform.Position = start;
}

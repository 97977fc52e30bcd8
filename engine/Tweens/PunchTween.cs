using System.Numerics;

namespace Kiln.Tweens;

/// <summary>
/// Kicks a local scale or position by an offset and lets it swing back to where it started. The
/// swing is <c>vibrato</c> + 1 half-waves of equal length: the first reaches the full offset, each
/// later one is smaller by an equal step (the last is 1/(vibrato + 1) of it), and the ones on the
/// far side are scaled by <c>elasticity</c> (0: no overshoot past the start, 1: as far as the near
/// side). It ends exactly on the start value. Relative mode makes no difference: a punch is always
/// an offset.
/// </summary>
internal sealed class PunchTween : TransformTween
{
    readonly VectorChannel channel;
    readonly Vector3 punch;
    readonly int vibrato;
    readonly float elasticity;
    Vector3 start;

    public PunchTween(Transform transform, VectorChannel channel, Vector3 punch, float seconds, int vibrato, float elasticity)
        : base(transform, seconds)
    {
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato is 0 or more");
        if (!(elasticity >= 0f && elasticity <= 1f)) throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "elasticity is 0..1");
        this.channel = channel;
        this.punch = punch;
        this.vibrato = vibrato;
        this.elasticity = elasticity;
    }

    /// <summary>The offset fraction at time fraction <paramref name="t"/> (0..1).</summary>
    internal static float Shape(float t, int vibrato, float elasticity)
    {
        t = Math.Clamp(t, 0f, 1f);
        int waves = vibrato + 1;
        float x = t * waves;
        int i = Math.Min((int)x, waves - 1);
        float amplitude = (waves - i) / (float)waves;
        if ((i & 1) == 1) amplitude *= -elasticity;
        return MathF.Sin(MathF.PI * (x - i)) * amplitude;
    }

    private protected override bool Begin() { start = VectorChannels.Read(transform, channel); return true; }
    private protected override void ComputeEnd() { }
    private protected override void Apply(float e) => VectorChannels.Write(transform, channel, start + punch * Shape(e, vibrato, elasticity));
    private protected override void Finish() => VectorChannels.Write(transform, channel, start);
    private protected override void WriteStart() => VectorChannels.Write(transform, channel, start);
}

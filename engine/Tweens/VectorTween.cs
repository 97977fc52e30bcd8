/*
 * Interpolates between a start read from the transform in Begin and an end derived from it,
 * writing through the chosen channel.
 */
using System.Numerics;

namespace Kiln.Tweens;

/// <summary>Moves a position or scale in a straight line to a target (or by an offset).</summary>
internal sealed class VectorTween : TransformTween
{
    readonly VectorChannel channel;
    readonly Vector3 target;
    Vector3 start, end;

    public VectorTween(Transform transform, VectorChannel channel, Vector3 target, float seconds)
        : base(transform, seconds)
    {
        this.channel = channel;
        this.target = target;
    }

    private protected override bool Begin() { start = VectorChannels.Read(transform, channel); ComputeEnd(); return true; }
    /// <summary>
    /// Needs start already read: from x = 1, a target of 2 ends at 3 when relative, otherwise at 2.
    /// </summary>
    private protected override void ComputeEnd() => end = IsRelative ? start + target : target;
    private protected override void Apply(float e) => VectorChannels.Write(transform, channel, start + (end - start) * e);
    /// <summary>
    /// Writes end itself, because the interpolation in Apply can miss it by rounding.
    /// </summary>
    private protected override void Finish() => VectorChannels.Write(transform, channel, end);
    private protected override void WriteStart() => VectorChannels.Write(transform, channel, start);
}

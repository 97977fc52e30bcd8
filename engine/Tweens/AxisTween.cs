namespace Kiln.Tweens;

/// <summary>
/// Moves one axis of a position or scale; the other two are read afresh each frame, so whatever
/// else moves them (another tween, game code) keeps doing so.
/// </summary>
internal sealed class AxisTween : TransformTween
{
    readonly VectorChannel channel;
    readonly Axis axis;
    readonly float target;
    float start, end;

    public AxisTween(Transform transform, VectorChannel channel, Axis axis, float target, float seconds)
        : base(transform, seconds)
    {
        if (!Enum.IsDefined(axis)) throw new ArgumentOutOfRangeException(nameof(axis), axis, "unknown axis");
        this.channel = channel;
        this.axis = axis;
        this.target = target;
    }

    private protected override bool Begin()
    {
        start = VectorChannels.Get(VectorChannels.Read(transform, channel), axis);
        ComputeEnd();
        return true;
    }

    private protected override void ComputeEnd() => end = IsRelative ? start + target : target;
    private protected override void Apply(float e) => Write(start + (end - start) * e);
    private protected override void Finish() => Write(end);
    private protected override void WriteStart() => Write(start);

    void Write(float value) =>
        VectorChannels.Write(transform, channel, VectorChannels.With(VectorChannels.Read(transform, channel), axis, value));
}

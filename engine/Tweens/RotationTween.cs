using System.Numerics;

namespace Kiln.Tweens;

/// <summary>
/// Turns a world or local rotation to Euler angles. <see cref="RotateMode.Fast"/> takes the shortest
/// way (spherical interpolation between the two orientations); <see cref="RotateMode.FastBeyond360"/>
/// and relative mode interpolate the Euler angles themselves, so an offset of (0, −90, 0) turns
/// exactly 90° about the parent's up axis the negative way, whatever the start angles.
/// </summary>
internal sealed class RotationTween : TransformTween
{
    readonly bool local;
    readonly RotateMode mode;
    readonly Vector3 target;
    Quaternion start, end;
    Vector3 startAngles, endAngles;
    bool byAngles;

    public RotationTween(Transform transform, bool local, Vector3 eulerDegrees, float seconds, RotateMode mode)
        : base(transform, seconds)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown rotate mode");
        this.local = local;
        this.mode = mode;
        target = eulerDegrees;
    }

    private protected override bool Begin()
    {
        start = local ? transform.LocalRotation : transform.Rotation;
        startAngles = Euler.ToEuler(start);
        ComputeEnd();
        return true;
    }

    private protected override void ComputeEnd()
    {
        byAngles = IsRelative || mode == RotateMode.FastBeyond360;
        endAngles = IsRelative ? startAngles + target : target;
        end = Euler.FromEuler(endAngles);
    }

    private protected override void Apply(float e) =>
        Write(byAngles ? Euler.FromEuler(startAngles + (endAngles - startAngles) * e) : Quaternion.Slerp(start, end, e));

    private protected override void Finish() => Write(end);
    private protected override void WriteStart() => Write(start);

    void Write(Quaternion q)
    {
        if (local) transform.LocalRotation = q;
        else transform.Rotation = q;
    }
}

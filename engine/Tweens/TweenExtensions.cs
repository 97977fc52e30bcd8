using System.Numerics;

namespace Kiln.Tweens;

/// <summary>
/// The tweens of transforms and of anything with an alpha. Each returns its <see cref="Tween"/>
/// for chaining; see there for timing, 0 s tweens and lifetime. Positions are in world space unless
/// the name says local; rotations take Euler angles in degrees (applied z, x, y); scale is the
/// local scale.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 target, float seconds) =>
        new VectorTween(Check(transform), VectorChannel.Position, target, seconds).Launch();

    public static Tween MoveLocalTo(this Transform transform, Vector3 target, float seconds) =>
        new VectorTween(Check(transform), VectorChannel.LocalPosition, target, seconds).Launch();

    /// <summary>Moves one axis of the world position; the other two stay free to change.</summary>
    public static Tween MoveAxisTo(this Transform transform, Axis axis, float value, float seconds) =>
        new AxisTween(Check(transform), VectorChannel.Position, axis, value, seconds).Launch();

    public static Tween MoveLocalAxisTo(this Transform transform, Axis axis, float value, float seconds) =>
        new AxisTween(Check(transform), VectorChannel.LocalPosition, axis, value, seconds).Launch();

    /// <summary>Turns the world rotation to <paramref name="eulerDegrees"/>; relative mode adds them to the start angles.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float seconds, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(Check(transform), local: false, eulerDegrees, seconds, mode).Launch();

    public static Tween RotateLocalTo(this Transform transform, Vector3 eulerDegrees, float seconds, RotateMode mode = RotateMode.Fast) =>
        new RotationTween(Check(transform), local: true, eulerDegrees, seconds, mode).Launch();

    public static Tween ScaleTo(this Transform transform, Vector3 target, float seconds) =>
        new VectorTween(Check(transform), VectorChannel.LocalScale, target, seconds).Launch();

    /// <summary>Scales uniformly: the same <paramref name="uniform"/> on every axis (relative: added to each).</summary>
    public static Tween ScaleTo(this Transform transform, float uniform, float seconds) =>
        transform.ScaleTo(new Vector3(uniform), seconds);

    public static Tween ScaleAxisTo(this Transform transform, Axis axis, float value, float seconds) =>
        new AxisTween(Check(transform), VectorChannel.LocalScale, axis, value, seconds).Launch();

    /// <summary>Moves the world position to <paramref name="target"/> in <paramref name="jumps"/> hops that rise <paramref name="jumpPower"/> above the straight line.</summary>
    public static Tween JumpTo(this Transform transform, Vector3 target, float jumpPower, int jumps, float seconds) =>
        new JumpTween(Check(transform), target, jumpPower, jumps, seconds).Launch();

    /// <summary>
    /// Kicks the local scale by <paramref name="punch"/> and swings it back to the start value in
    /// <paramref name="vibrato"/> + 1 shrinking half-waves; <paramref name="elasticity"/> (0..1) is
    /// how far the swings go past the start, compared with the kick side.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(Check(transform), VectorChannel.LocalScale, punch, seconds, vibrato, elasticity).Launch();

    /// <summary>Like <see cref="PunchScale"/>, for the local position.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float seconds, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(Check(transform), VectorChannel.LocalPosition, punch, seconds, vibrato, elasticity).Launch();

    /// <summary>
    /// Fades <paramref name="target"/> to <paramref name="alpha"/>. The tween dies when
    /// <paramref name="owner"/> is destroyed, and, when the target is itself a component, when that
    /// component is; a target that is neither lives until the fade ends or is killed.
    /// </summary>
    public static Tween FadeTo(this IHasAlpha target, float alpha, float seconds, SceneObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var component = target as Component;
        var life = owner ?? component?.SceneObjectOrNull;
        var system = TweenSystem.For(life?.Engine ?? Engine.Current);
        return new AlphaTween(system, target, alpha, seconds, life, component).Launch();
    }

    /// <summary>Kills the tweens of this transform's object; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.KillAll(Check(transform).SceneObject, complete);

    static Transform Check(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform;
    }
}

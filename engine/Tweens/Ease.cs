namespace Kiln.Tweens;

/// <summary>
/// Named easing curves: each maps the tween's time fraction (0..1) to its value fraction, 0 at
/// the start and 1 at the end. Back and elastic curves overshoot in between; bounce stays within.
/// Tweens use <see cref="OutQuad"/> unless told otherwise (<see cref="Tween.DefaultEase"/>).
/// </summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

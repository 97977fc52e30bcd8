/*
 * Computes the eased fraction that Tween.Step hands to each tween's Apply while the tween is
 * running. Evaluate settles the two ends first, then picks one formula per Ease value, and the
 * bounce cases all reuse OutBounce through mirroring and halving. Nothing here holds state, so a
 * result depends only on the ease and the time fraction.
 */
namespace Kiln.Tweens;

/// <summary>The formulas behind <see cref="Ease"/> (the common Penner curves).</summary>
public static class Easing
{
    // Overshoot of the back curves (about 10 %) and the period of the elastic ones.
    const float Back = 1.70158f, BackIn = Back + 1f, BackInOut = Back * 1.525f;
    /// <summary>
    /// Radians per unit of the scaled time in the sine: with t * 10, one swing lasts 3 units, or
    /// 0.3 of the tween; with 20 * t it lasts 4.5 units, or 0.225.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f, ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The value fraction of <paramref name="ease"/> at time fraction <paramref name="t"/>; exactly 0 at or before 0 and 1 at or after 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // These exits make the ends exact: the InExpo formula alone would give 2^-10, about 0.001,
        // at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out cases join two half-size curves at 0.5; here 0.25 gives 0.125 and 0.75
            // gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return BackIn * t * t * t - Back * t * t;
            case Ease.OutBack: return 1f + BackIn * Cube(t - 1f) + Back * Sq(t - 1f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
                    : (Sq(2f * t - 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f;
            // The 10.75 is 10 plus a quarter swing, so the sine is -1 at t = 1 and the curve lands
            // on 1.
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas that meet at 1, with low points 0.75, 0.9375 and 0.984375. They join without
    /// a jump because n equals d squared, so change both together.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

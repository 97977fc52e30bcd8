/*
 * Checks the easing curves as plain functions of a progress value from 0 to 1. One theory runs
 * over the whole enum and pins both ends, a second compares chosen points with values worked out
 * by hand, and the last samples two curves finely to see whether they leave the 0 to 1 range.
 */
using Kiln.Tweens;
using Xunit;

namespace Kiln.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        // The ends are compared without tolerance, because a finished tween must land exactly on
        // its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just inside the ends the curves are continuous with them.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// For example, OutBounce at 0.2 is 7.5625 × 0.04 = 0.3025, and InBack at 0.5 is 1 minus
    /// OutBack at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Bounce_stays_inside_while_back_overshoots()
    {
        float backMax = 0;
        for (int i = 1; i < 1000; i++)
        {
            float t = i / 1000f;
            Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1f);
            backMax = Math.Max(backMax, Easing.Evaluate(Ease.OutBack, t));
        }
        // The peak is about 1.10, near t = 0.58.
        Assert.True(backMax > 1.09f, $"out-back peaks at {backMax}");
    }
}

/*
 * Follows a RiseAndFade label through a full run, its hiding, and a restart after it is cut short,
 * with a home height of 100, a rise of 100 and a duration of 1 s.
 */
using System.Numerics;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

public class RiseAndFadeTests
{
    [Fact]
    public void The_change_label_rises_fades_hides_and_replays_from_the_start_when_reactivated()
    {
        using var ui = new UiFixture();
        var plus = ui.Add<Label>("plus", new Vector2(0, 100), new Vector2(200, 80));
        var effect = plus.SceneObject.AddComponent<RiseAndFade>();
        effect.Duration = 1f;
        effect.Distance = 100f;

        // 160 to 180 at half time is above the midpoint of 150, so the rise is faster at first.
        ui.Host.RunSeconds(0.5f);
        Assert.InRange(plus.Transform.LocalPosition.Y, 160f, 180f);
        Assert.True(plus.SceneObject.ActiveSelf);
        ui.Host.RunSeconds(0.3f);
        Assert.InRange(plus.Alpha, 0.2f, 0.6f);
        // 1.1 s in all, past the duration: the label has hidden itself, with position and alpha
        // reset.
        ui.Host.RunSeconds(0.3f);
        Assert.False(plus.SceneObject.ActiveSelf);
        Assert.Equal(100f, plus.Transform.LocalPosition.Y);
        Assert.Equal(1f, plus.Alpha);

        // Deactivate mid-way, reactivate: it starts over from its home position.
        plus.SceneObject.SetActive(true);
        ui.Host.RunSeconds(0.5f);
        plus.SceneObject.SetActive(false);
        Assert.Equal(100f, plus.Transform.LocalPosition.Y);
        plus.SceneObject.SetActive(true);
        ui.Host.Step();
        Assert.InRange(plus.Transform.LocalPosition.Y, 100f, 105f);
    }
}

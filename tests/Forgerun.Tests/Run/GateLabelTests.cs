using Kiln;
using Kiln.UI;
using Xunit;

namespace Forgerun.Tests.Run;

/// <summary>The value gates' numbers and captions, drawn over the world, as the autoplay runs a level.</summary>
public class GateLabelTests
{
    [Theory]
    [InlineData(540, 960, 5)]
    [InlineData(300, 900, 5)]
    [InlineData(1280, 1024, 2)]
    public void A_gate_label_never_covers_the_character_and_shows_whole_while_far_from_it(int width, int height, int levelIndex)
    {
        int covering = 0, wouldCover = 0, shownWhole = 0;
        var firsts = new List<string>();
        AutoplayedRun.Play(width, height, levelIndex, seed: 3, () =>
        {
            if (GameManager.I.currentGamePhase != GamePhase.Game) return true;
            var camera = Camera.Main!;
            // The character as drawn: every mesh of its body and what it holds.
            var character = AutoplayedRun.Drawn(camera, PlayerController.I.SceneObject.Transform.Find("Body")!.SceneObject);
            if (character is not { } who) return true;
            foreach (var gate in LevelManager.I.currentLevel!.SceneObject.GetComponentsInChildren<Gate>())
                foreach (var label in new[] { gate.valueText!, gate.typeText! })
                {
                    if (label.Text.Length == 0 || label.Transform.LocalScale.Y <= 0f || !label.SceneObject.ActiveInHierarchy) continue;
                    var rect = label.ScreenRect;
                    bool over = AutoplayedRun.Overlap(rect, who);
                    if (over) wouldCover++;
                    if (over && label.EffectiveAlpha > 0f)
                    {
                        covering++;
                        if (firsts.Count < 5) firsts.Add($"\"{label.Text}\" at z {PlayerController.I.Transform.Position.Z:0.0} alpha {label.EffectiveAlpha:0.00}");
                    }
                    if (!over && ScreenBox.Gap(rect, who) > 0.1f * height && label.EffectiveAlpha >= 1f) shownWhole++;
                }
            return true;
        });
        // The level does bring labels over the character: the fixture shows the fault it guards against.
        Assert.True(wouldCover > 10, $"only {wouldCover} label frames reached the character");
        Assert.True(shownWhole > 500, $"only {shownWhole} label frames showed whole away from the character");
        Assert.True(covering == 0, $"{covering} label frames covered the character: {string.Join("; ", firsts)}");
    }
}

using Forgerun.Tests.Run;
using Kiln;
using Kiln.UI;
using Xunit;

namespace Forgerun.Tests.Ui;

/// <summary>Text sizes in windows of the shapes players use, as the autoplay plays a level through the workshop, the run and the end screen.</summary>
public class ReadableTextTests
{
    [Theory]
    [InlineData(300, 900)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void Every_caption_and_the_labels_of_the_gates_ahead_are_drawn_at_a_readable_size(int width, int height)
    {
        // Each screen caption's largest size while shown: pops and fades pass, the size it rests at stays.
        var largest = new Dictionary<Label, float>();
        var phases = new HashSet<GamePhase>();
        var smallGateLabels = new List<string>();
        AutoplayedRun.Play(width, height, levelIndex: 1, seed: 3, () =>
        {
            phases.Add(GameManager.I.currentGamePhase);
            foreach (var label in Engine.Current.Scenes.Active.AllObjects().Select(o => o.GetComponent<Label>()))
            {
                if (label == null || !label.IsVisible || label.Text.Trim().Length == 0 || label.EffectiveAlpha <= 0f) continue;
                if (label.SceneObject.GetComponent<WorldAnchor>() != null) continue;
                largest[label] = MathF.Max(largest.GetValueOrDefault(label), label.PixelSize);
            }
            // The row of gates the character is about to choose between, a few steps before it.
            if (GameManager.I.currentGamePhase == GamePhase.Game && LevelManager.I.currentLevel is { } level)
            {
                float z = PlayerController.I.Transform.Position.Z;
                foreach (var gate in level.SceneObject.GetComponentsInChildren<Gate>())
                {
                    float ahead = gate.Transform.Position.Z - z;
                    if (ahead < 6f || ahead > 8f) continue;
                    foreach (var label in new[] { gate.valueText!, gate.typeText! })
                        if (label.IsVisible && label.EffectiveAlpha > 0f && label.PixelSize < Label.ReadablePixels && smallGateLabels.Count < 5)
                            smallGateLabels.Add($"\"{label.Text}\" {label.PixelSize:0.0} px");
                }
            }
            return true;
        });
        Assert.Superset(new HashSet<GamePhase> { GamePhase.Merge, GamePhase.Game, GamePhase.End }, phases);
        Assert.True(largest.Count > 15, $"only {largest.Count} captions were seen");
        var small = largest.Where(p => p.Value < Label.ReadablePixels).Select(p => $"\"{p.Key.Text}\" ({p.Key.SceneObject.Name}) {p.Value:0.0} px").ToList();
        Assert.True(small.Count == 0, $"captions below {Label.ReadablePixels} px: {string.Join("; ", small.Take(8))}");
        Assert.True(smallGateLabels.Count == 0, $"gate labels below {Label.ReadablePixels} px just before their row: {string.Join("; ", smallGateLabels)}");
    }
}

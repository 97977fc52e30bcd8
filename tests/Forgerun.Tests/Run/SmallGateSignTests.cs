using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;

namespace Forgerun.Tests.Run;

/// <summary>
/// The small gates stand behind the castle, but their names are screen labels drawn over the
/// whole picture: while the castle is opaque in front of them they must not show, or "GOLD"
/// hangs over the iron sword on the castle's lintel. They still show in time to choose a gate.
/// </summary>
[TestsInParallel]
public class SmallGateSignTests
{
    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(1200, 700, 2)]
    public void The_small_gates_names_never_hang_over_the_opaque_castle_and_show_before_the_gates_are_reached(int width, int height, int levelIndex)
    {
        int overCastle = 0, shownBeforeGates = 0;
        string firstOver = "";
        AutoplayedRun.Play(width, height, levelIndex, seed: 3, () =>
        {
            if (GameManager.I.currentGamePhase != GamePhase.Game || !PlayerController.I.isPickaxe) return true;
            var gate = MainGate.Current!;
            var castle = gate.SceneObject.GetComponent<SeeThrough>()!;
            var camera = Camera.Main!;
            var box = castle.renderers[0].WorldBounds;
            if (PlayerController.I.Transform.Position.Z > gate.SmallGates[0].Transform.Position.Z) return true;

            var names = gate.SmallGates.Select(s => s.kindLabel!.ScreenRect).Where(r => r.Width > 0f && r.Height > 0f).ToList();
            if (names.Count > 0) shownBeforeGates++;
            if (castle.Alpha <= 0.5f || camera.Transform.Position.Z > box.Max.Z) return true;
            var (min, max) = AutoplayedRun.OnScreen(camera, box);
            foreach (var r in names)
                if (r.Center.X > min.X && r.Center.X < max.X && r.Center.Y > min.Y && r.Center.Y < max.Y)
                {
                    if (overCastle++ == 0) firstOver = $"a name at {r.Center.X:0},{r.Center.Y:0} over the castle {min.X:0},{min.Y:0}..{max.X:0},{max.Y:0} (alpha {castle.Alpha:0.00})";
                }
            return true;
        });
        Assert.True(overCastle == 0, $"{overCastle} names drawn over the opaque castle; first: {firstOver}");
        // Half a second of frames at least: time to steer to the chosen gate.
        Assert.True(shownBeforeGates > 30, $"the names showed in only {shownBeforeGates} frames before the gates");
    }
}

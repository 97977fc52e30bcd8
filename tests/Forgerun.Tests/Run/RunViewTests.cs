using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Xunit;

namespace Forgerun.Tests.Run;

/// <summary>
/// The mining run played by the autoplay in windows of three shapes: from the end of the start
/// flight to the small gates, every frame shows the character and the next row of gates between
/// the HUD's top row and its bottom bar, and the main gate's castle never hides the character.
/// </summary>
[TestsInParallel]
public class RunViewTests
{
    [Theory]
    [InlineData(540, 960, 3)]
    [InlineData(540, 960, 5)]
    [InlineData(300, 900, 3)]
    [InlineData(1200, 700, 3)]
    public void The_character_and_the_next_gate_row_stay_in_view_all_the_way_to_the_small_gates(int width, int height, int levelIndex)
    {
        int checkedFrames = 0, blockedOpaque = 0;
        float inRun = 0f;
        var misses = new List<string>();
        AutoplayedRun.Play(width, height, levelIndex, seed: 3, () =>
        {
            if (GameManager.I.currentGamePhase != GamePhase.Game) { inRun = 0f; return true; }
            inRun += Time.DeltaTime;
            var level = LevelManager.I.currentLevel!;
            var feet = PlayerController.I.Transform.Position;
            var (next, _) = level.RowsAhead(feet.Z);
            if (next == null) return false;
            // The start flight brings the camera from the workshop: the run's view begins after it.
            if (inRun < 1.6f) return true;
            checkedFrames++;

            var camera = Camera.Main!;
            float top = Hud("Level", "Gold Counter", "Run Progress").Min(r => r.Bottom);
            // The forging bars while digging, the sword's health once it is in hand.
            float bottom = Hud("Forge Bars", "Sword Health").Select(r => r.Top).DefaultIfEmpty(0f).Max();
            void InView(string what, Vector3 p)
            {
                var s = camera.WorldToScreenPoint(p);
                if (s.Z <= 0f || s.X < 0f || s.X > width || s.Y < bottom || s.Y > top)
                    misses.Add($"{what} at z {feet.Z:0.0}: {s.X:0},{s.Y:0} (band {bottom:0}..{top:0})");
            }
            InView("feet", feet);
            InView("head", feet + new Vector3(0f, 2.6f, 0f));
            foreach (float x in new[] { -next.HalfWidth, next.HalfWidth })
            {
                InView(next.Name + " top", new Vector3(x, next.Height, next.Z));
                InView(next.Name + " foot", new Vector3(x, 0f, next.Z));
            }

            var castle = MainGate.Current!.SceneObject.GetComponent<SeeThrough>()!;
            bool blocked = castle.Blocks(camera.Transform.Position, feet);
            blockedOpaque = blocked && castle.Alpha > 0.5f ? blockedOpaque + 1 : 0;
            if (blockedOpaque > 6) misses.Add($"the castle hides the character at z {feet.Z:0.0} (alpha {castle.Alpha:0.00})");
            return true;
        });
        Assert.True(checkedFrames > 200, $"only {checkedFrames} frames of the run were seen");
        Assert.True(misses.Count == 0, $"{misses.Count} misses in {checkedFrames} frames, first: {string.Join("; ", misses.Take(5))}");
    }

    [Theory]
    [InlineData(300, 900)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void The_finish_shows_the_sword_and_the_whole_width_of_the_part_it_cuts_next(int width, int height)
    {
        int checkedFrames = 0;
        var misses = new List<string>();
        AutoplayedRun.Play(width, height, levelIndex: 2, seed: 3, () =>
        {
            var sword = LevelManager.I._swordController!;
            if (GameManager.I.currentGamePhase != GamePhase.Game || !sword.isFinishMove || sword.isFinishDone) return true;
            var level = LevelManager.I.currentLevel!;
            var next = level.finishParts.FirstOrDefault(p => !p.isSliced);
            if (next == null) return true;
            checkedFrames++;
            var camera = Camera.Main!;
            float top = Hud("Level", "Gold Counter", "Run Progress").Min(r => r.Bottom);
            float bottom = Hud("Sword Health").Select(r => r.Top).DefaultIfEmpty(0f).Max();
            var s = camera.WorldToScreenPoint(sword.Transform.Position);
            if (s.Z <= 0f || s.X < 0f || s.X > width || s.Y < bottom || s.Y > top)
                misses.Add($"the sword at {s.X:0},{s.Y:0} (band {bottom:0}..{top:0})");
            // Both ends of the next part, at its foot and its top: the parts read as pieces across the track, not a wall.
            float half = level.trackWidth * 0.5f;
            foreach (var p in new[] { new Vector3(-half, 0f, 0f), new Vector3(half, 0f, 0f), new Vector3(-half, 2.4f, 0f), new Vector3(half, 2.4f, 0f) })
            {
                var e = camera.WorldToScreenPoint(next.Transform.Position + p);
                if (e.Z <= 0f || e.X < 0f || e.X > width || e.Y < 0f || e.Y > top)
                    misses.Add($"{next.SceneObject.Name} end {p.X:0.0},{p.Y:0.0} at {e.X:0},{e.Y:0}");
            }
            return true;
        });
        Assert.True(checkedFrames > 30, $"only {checkedFrames} frames of the finish were seen");
        Assert.True(misses.Count == 0, $"{misses.Count} misses in {checkedFrames} frames, first: {string.Join("; ", misses.Take(5))}");
    }

    static IEnumerable<UiRect> Hud(params string[] names) =>
        Engine.Current.Scenes.Active.AllObjects()
            .Where(o => names.Contains(o.Name) && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<UiElement>())
            .Where(e => e != null)
            .Select(e => e!.ScreenRect)
            // Elements shrunk to nothing (a screen label out of sight) take no room.
            .Where(r => r.Width > 0f && r.Height > 0f);
}

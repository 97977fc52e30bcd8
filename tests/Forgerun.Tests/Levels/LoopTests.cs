using Kiln;
using Shardforge;
using Xunit;
using static Forgerun.Tests.Sword.SwordRun;

namespace Forgerun.Tests.Levels;

public class LoopTests
{
    /// <summary>A short level: one ground, the main gate, one object to slice and three finish parts.</summary>
    static LevelLayout Short(string name, string track) => new()
    {
        Name = name,
        TrackLength = 46f,
        TrackColour = track,
        Grounds = [new GroundLayout { Z = 4f }],
        MainGate = new MainGateLayout { Z = 18f },
        Obstacles = [new ObstacleLayout { Z = 36f, Health = 4f, DamageToSword = 2f }],
        Finish = new FinishLayout { PartCount = 3 },
    };

    static GamePhase Phase => GameManager.I.currentGamePhase;

    static int VoxelObjectsInScene() =>
        Engine.Current.Scenes.Active.AllObjects().Count(o => !o.IsDestroyed && o.GetComponent<VoxelObject>() != null);

    [Fact]
    public void Two_levels_play_from_the_workshop_through_both_runs_and_the_end_screen_to_the_next_workshop()
    {
        using var g = new GameHost();
        LevelManager.I.levels = [LevelBuilder.Template(Short("A", "C9A877")), LevelBuilder.Template(Short("B", "B5C6D9"))];
        LevelManager.I.SetLevel();
        g.Step();
        g.Tap(30, 930);
        g.Step();
        Assert.Equal(GamePhase.Merge, Phase);

        for (int played = 0; played < 2; played++)
        {
            var level = LevelManager.I.currentLevel!;
            Assert.Equal(played == 0 ? "Level A" : "Level B", level.SceneObject.Name);
            // The layout's one ground, and no voxel object left over from the level before.
            Assert.Single(level.voxelGrounds);
            Assert.Equal(level.voxelGrounds.Count, VoxelObjectsInScene());
            int gold = g.Progress.gold;
            // The count runs on over the levels: only the title state clears it.
            int partsBefore = S.currentFinishPartCount;

            g.Tap(Ui_Merge.I.startButton!.ScreenRect.Center.X, Ui_Merge.I.startButton.ScreenRect.Center.Y);
            Assert.True(g.Host.RunUntil(() => Phase == GamePhase.Game, 3f));
            // The character runs by itself; without forged ore the main gate's check hands it an iron sword.
            Assert.True(g.Host.RunUntil(() => S.isSword, 20f));
            Assert.True(g.Host.RunUntil(() => S.isFinish, 20f));
            Assert.True(g.Host.RunUntil(() => Phase == GamePhase.End, 20f));
            Assert.True(S.isFinishDone);
            int parts = S.currentFinishPartCount - partsBefore;
            Assert.InRange(parts, 1, 3);
            Assert.Equal(gold + 20 * parts, g.Progress.gold);

            // The end screen offers the next level (or the bonus item) once its meter has filled.
            var end = Engine.Current.Scenes.Active.Find("Ui_EndGame")!.GetComponent<Ui_EndGame>()!;
            Assert.True(g.Host.RunUntil(() => end.nextButton.ActiveInHierarchy || end.upgradeButton.ActiveInHierarchy, 10f));
            var leave = (end.nextButton.ActiveInHierarchy ? end.nextButton : end.upgradeButton).GetComponent<Kiln.UI.Button>()!;
            g.Tap(leave.ScreenRect.Center.X, leave.ScreenRect.Center.Y);
            g.Step();

            Assert.Equal(GamePhase.Merge, Phase);
            Assert.Equal(played + 1, g.Progress.curentLevel);
            Assert.Equal(played + 1, g.Stored.GetProperty("curentLevel").GetInt32());
            Assert.True(level.SceneObject.IsDestroyed);
            Assert.False(S.SceneObject.ActiveSelf);
            Assert.False(S.isFinish || S.isFinishDone || S.isFinishMove);
        }
        // The counter has come round to the first template again.
        Assert.Equal("Level A", LevelManager.I.currentLevel!.SceneObject.Name);
        Assert.Single(LevelManager.I.currentLevel.voxelGrounds);
        Assert.Equal(LevelManager.I.currentLevel.voxelGrounds.Count, VoxelObjectsInScene());
    }
}

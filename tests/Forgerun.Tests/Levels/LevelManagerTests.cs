/*
 * Checks how LevelManager chooses a level template from the saved counter, clones it, and clears
 * away the level before it. Most tests boot a GameHost, swap in five tiny templates and call
 * SetLevel, then step a frame before looking at the result. The step matters because a level
 * change can be spread over two frames, with currentLevel null and IsLevelPending true in between.
 * The grounds are detached from their level, so their removal is checked separately from that of
 * the level object.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Sword.SwordRun;

namespace Forgerun.Tests.Levels;

public class LevelManagerTests
{
    /// <summary>
    /// With 5 templates, counter 12 gives 12 - 10 = 2. Counter -1 must wrap to 4, where the C#
    /// remainder alone would give -1, an invalid index.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(12, 2)]
    [InlineData(-1, 4)]
    public void The_level_counter_picks_templates_in_order_and_repeats_them(int counter, int expected)
    {
        Assert.Equal(expected, LevelManager.TemplateIndex(counter, 5));
    }

    /// <summary>Five small templates named by their place in the list, each with one ground.</summary>
    static List<Template<Level>> FiveTemplates() => Enumerable.Range(0, 5).Select(i => new Template<Level>($"T{i}", () =>
    {
        // This body is a factory, so building the list creates no scene objects; each factory
        // keeps its own i for the names.
        var root = new SceneObject($"Template {i}");
        var ground = new SceneObject($"Ground of {i}", root.Transform);
        // The same vector is expected later as the world position, which shows that detaching the
        // ground does not move it.
        ground.Transform.LocalPosition = new Vector3(0f, -1f, 10f);
        return root.AddComponent(new Level { voxelGrounds = [ground.Transform] }).SceneObject;
    })).ToList();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(12, 2)]
    public void SetLevel_clones_the_template_of_the_saved_counter_and_frees_its_grounds(int counter, int expected)
    {
        using var g = new GameHost();
        LevelManager.I.levels = FiveTemplates();
        g.Progress.curentLevel = counter;
        LevelManager.I.SetLevel();
        g.Step();

        var level = LevelManager.I.currentLevel!;
        Assert.Equal($"Template {expected}", level.SceneObject.Name);
        Assert.Null(level.Transform.Parent);
        var ground = level.voxelGrounds[0];
        Assert.Null(ground.Parent);
        Assert.Equal(new Vector3(0f, -1f, 10f), ground.Position);
    }

    [Fact]
    public void The_next_level_removes_the_old_level_with_its_grounds_and_resets_character_sword_camera_and_holder()
    {
        using var g = Start();
        var first = LevelManager.I.currentLevel!;
        // The list is copied while the level is alive, for the check after its removal. Assert.All
        // passes on an empty list, hence the NotEmpty check.
        var firstGrounds = first.voxelGrounds.ToList();
        Assert.NotEmpty(firstGrounds);
        GiveSword(g, damage: 5f, health: 20);
        var sword = S.currentSword!;
        StandAt(g, 40f);
        // Everything SetLevel should reset is first moved off its resting value; otherwise the
        // checks below would pass without any reset.
        S.isFinish = S.isFinishDone = S.isFinishMove = true;
        S.finishSwordParticle!.SetActive(true);
        CameraSystem.I.Transform.Position = new Vector3(0f, 0f, 40f);
        var holder = LevelManager.I.pickaxesParent!;
        // With worldPositionStays false the holder takes on its new parent's pose, so the reset
        // has to undo both the parent and the placement.
        holder.SetParent(P.Transform, worldPositionStays: false);

        LevelManager.I.levels = FiveTemplates();
        LevelManager.I.SetLevel();
        g.Step();

        Assert.True(first.SceneObject.IsDestroyed);
        Assert.All(firstGrounds, t => Assert.True(t.SceneObject.IsDestroyed));
        Assert.True(sword.SceneObject.IsDestroyed);
        Assert.Null(S.currentSword);
        Assert.False(S.SceneObject.ActiveSelf);
        Assert.False(S.finishSwordParticle.ActiveSelf);
        Assert.False(S.isSword || S.isFinish || S.isFinishDone || S.isFinishMove);
        Assert.Equal(Vector3.Zero, P.Transform.Position);
        Assert.Equal(Vector3.Zero, CameraSystem.I.Transform.Position);
        Assert.Null(holder.Parent);
        Assert.Equal(LevelManager.I.pickaxeMergePosition, holder.Position);
        var tilt = Euler.FromEuler(new Vector3(0f, 0f, 20f));
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. The bound allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, holder.Rotation)) > 0.9999f);
        Assert.Equal("Template 0", LevelManager.I.currentLevel!.SceneObject.Name);
    }

    /// <summary>Asks for the next level from inside a frame, as the end screen's button does.</summary>
    sealed class NextLevelAsker : Component
    {
        bool asked;
        protected override void Update()
        {
            // One request only: asking again each frame would keep replacing the level the test
            // waits for.
            if (asked) return;
            asked = true;
            LevelManager.I.SetLevel();
        }
    }

    [Theory]
    [InlineData(false)] // the workshop stays: the clone comes in on the next frame
    [InlineData(true)]  // the workshop is left before then: the clone is made at once
    public void A_level_change_clears_the_old_level_in_its_frame_and_clones_the_next_in_the_frame_after(bool leaveWorkshop)
    {
        using var g = new GameHost();
        var first = LevelManager.I.currentLevel!;
        LevelManager.I.levels = FiveTemplates();
        g.Progress.curentLevel = 2;
        new SceneObject("Asker").AddComponent(new NextLevelAsker());
        // The asker's Update runs within this step, so the old level is already gone and the new
        // one still pending when it returns.
        g.Step();

        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Null(LevelManager.I.currentLevel);
        Assert.True(LevelManager.I.IsLevelPending);
        // No frame is stepped on this path, so the phase change itself has to make the pending
        // clone.
        if (leaveWorkshop) GameManager.I.ChangeGameState(GamePhase.Game);
        else g.Step();

        Assert.False(LevelManager.I.IsLevelPending);
        Assert.Equal("Template 2", LevelManager.I.currentLevel?.SceneObject.Name);
        // A further frame must leave the same template in place, with no request still pending to
        // replace it.
        g.Step();
        Assert.Equal("Template 2", LevelManager.I.currentLevel!.SceneObject.Name);
        Assert.Null(LevelManager.I.currentLevel.voxelGrounds[0].Parent);
    }

    [Fact]
    public void The_first_build_happens_before_the_first_frame_and_the_holder_starts_where_the_workshop_put_it()
    {
        using var g = new GameHost();
        // The test steps no frame of its own: once boot is over, the level is already there.
        Assert.NotNull(LevelManager.I.currentLevel);
        Assert.Equal(GamePhase.Menu, GameManager.I.currentGamePhase);
        Assert.Equal(LevelManager.I.pickaxeMergePosition, LevelManager.I.pickaxesParent!.Position);
        Assert.False(LevelManager.I._swordController!.SceneObject.ActiveSelf);
    }
}

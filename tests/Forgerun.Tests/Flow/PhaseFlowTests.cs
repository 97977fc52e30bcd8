using Kiln;
using Xunit;

namespace Forgerun.Tests.Flow;

public class PhaseFlowTests
{
    [Fact]
    public void Boot_loads_the_game_scene_in_menu_and_the_first_tap_moves_to_the_workshop()
    {
        using var g = new GameHost();
        Assert.Equal(GlobalGameManager.GameScene, g.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Equal(GamePhase.Menu, GameManager.I.currentGamePhase);

        // Subscribing after the boot means the list holds only later changes; five idle frames
        // must add none.
        var heard = new List<GamePhase>();
        GameManager.I.OnGamePhaseChange += heard.Add;
        g.Step(5);
        Assert.Empty(heard);
        Assert.Equal(System.Numerics.Vector3.One, UiManager.I.Uis[0].Transform.LocalScale); // menu panel as authored

        g.TapCentre();
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        Assert.Equal([GamePhase.Merge], heard);
        Assert.Equal(System.Numerics.Vector3.Zero, UiManager.I.Uis[0].Transform.LocalScale);

        // Further taps are not the menu's business any more.
        g.TapCentre();
        // The list still has its single entry, so the second tap raised no event, not even a
        // repeated Merge.
        Assert.Equal([GamePhase.Merge], heard);
    }

    [Fact]
    public void Setting_the_current_phase_again_notifies_again_and_the_phase_is_stored_before_listeners_run()
    {
        using var g = new GameHost();
        var seen = new List<(GamePhase arg, GamePhase stored)>();
        // The handler reads the stored phase while it is being notified. If the phase were stored
        // after the listeners ran, the first pair would be (Game, Menu).
        GameManager.I.OnGamePhaseChange += p => seen.Add((p, GameManager.I.currentGamePhase));
        GameManager.I.ChangeGameState(GamePhase.Game);
        GameManager.I.ChangeGameState(GamePhase.Game);
        Assert.Equal([(GamePhase.Game, GamePhase.Game), (GamePhase.Game, GamePhase.Game)], seen);
    }

    [Fact]
    public void Next_level_counts_up_saves_and_credits_zero_while_restart_keeps_the_level()
    {
        using var g = new GameHost();
        g.TapCentre();
        GameManager.I.ChangeGameState(GamePhase.End);

        GameManager.I.OnClickNextLevel();
        Assert.Equal(1, g.Progress.curentLevel);
        Assert.Equal(1, g.Stored.GetProperty("curentLevel").GetInt32());
        // Nothing was collected in this run, so the credit is 0: the label is still written and
        // the balance stays at the starting 250.
        Assert.Equal("0", UiManager.I.plusGold.Text);
        Assert.Equal(250, g.Progress.gold);
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);

        GameManager.I.ChangeGameState(GamePhase.End);
        UiManager.I.OnClickRestart();
        Assert.Equal(1, g.Progress.curentLevel);
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        Assert.Equal(0, GameManager.I.GoldCollectedThisLevel);
    }

    [Fact]
    public void Opening_the_game_scene_directly_loads_nothing_else()
    {
        using var g = new GameHost(bootScene: GlobalGameManager.GameScene);
        g.Step(3);
        Assert.Equal(GlobalGameManager.GameScene, g.Engine.Scenes.ActiveBuildIndex);
        Assert.NotNull(GlobalGameManager.I);
        Assert.Equal(GamePhase.Menu, GameManager.I.currentGamePhase);
    }

    [Fact]
    public void A_second_keep_alive_copy_removes_its_own_object_at_once_and_the_first_survives_loads()
    {
        using var g = new GameHost();
        var first = DontDestroyOnLoad.I!;
        Assert.False(first.SceneObject.IsDestroyed);

        // No frame is stepped between adding the component and the check, so the copy has to be
        // destroyed inside AddComponent, not at the end of a frame.
        var copy = new SceneObject("copy");
        copy.AddComponent<DontDestroyOnLoad>();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, DontDestroyOnLoad.I);

        g.Engine.Scenes.LoadSceneNow(GlobalGameManager.GameScene);
        g.Step();
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, DontDestroyOnLoad.I);
    }
}

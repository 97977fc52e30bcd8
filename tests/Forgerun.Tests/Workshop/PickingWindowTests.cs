using System.Diagnostics;
using System.Numerics;
using Forgerun.Testing;
using Kiln;
using Kiln.Hosts;
using Kiln.Storage;
using Kiln.UI;
using Xunit;

namespace Forgerun.Tests.Workshop;

/// <summary>
/// Picking through the window's own pointer path: real X pointer events at window pixels go
/// through the window's input, the screen point and the camera ray. A press on the badge of a
/// top-row item, which sits in front of the item of the row below on the screen, lifts that
/// top-row item.
/// </summary>
[Collection(WindowCollection.Name)]
[OwnsDisplay]
public class PickingWindowTests
{
    [WindowFact(NeedsXdotool = true)]
    public void A_real_press_on_a_top_row_badge_lifts_that_item()
    {
        string folder = GameHost.NewFolder();
        var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
        var record = GameScene.InitialRecord();
        for (int i = 0; i < PlayerProgress.SlotCount; i++)
        {
            // Tall items in the first two rows: the second row stands in front of the first.
            record.mergeItemLevels.Add(i < 6 ? 10 : 0);
            record.mergeItemActiveList.Add(i < 6);
        }
        store.SetString("PlayerSave", PlayerProgressJson.Serialize(record));
        store.Save();
        Log.EchoToConsole = false;

        var script = new Script();
        try
        {
            var host = new WindowHost(new WindowOptions { Frames = 400, Antialiasing = false, PauseOnFocusLoss = false }, new EngineSetup { Settings = store });
            host.FrameDrawn += script.Step;
            int exit = host.Run(engine =>
            {
                GameScenes.Register(engine.Scenes);
                engine.Scenes.LoadSceneNow(GlobalGameManager.BootScene);
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            GameHost.DeleteFolder(folder);
        }

        Assert.True(script.Window != null, "the window never showed");
        Assert.True(script.Pressed.Count == 3, $"the presses were not all made ({script.Pressed.Count} of 3)");
        for (int cell = 0; cell < 3; cell++)
            Assert.True(script.Pressed[cell] == cell, $"the press on the badge of cell {cell} lifted the item of cell {script.Pressed[cell]}");
    }

    /// <summary>Runs after every drawn frame, on the frame thread: opens the workshop, then presses each top-row badge in turn.</summary>
    sealed class Script
    {
        int frame, wait = 20, cell = -1;
        bool down;
        MergeItem? expected;
        public string? Window;
        public readonly List<int> Pressed = new();

        public void Step(WindowHost host)
        {
            frame++;
            if (--wait > 0) return;
            if (Window == null)
            {
                Window = Xdotool.OwnWindow();
                if (Window == null) { wait = 5; return; }
                Xdotool.Run($"mousemove --window {Window} 20 930 click 1"); // the title screen's tap, away from the board
                wait = 40;
                return;
            }
            if (EngineInstance<GameManager>.Value?.currentGamePhase != GamePhase.Merge || !MergeManager.TryGet(out _)) { wait = 5; return; }
            var merge = MergeManager.I;
            if (down)
            {
                Pressed.Add(merge.isSelected && merge.currentMergeItem == expected ? cell : CellOf(merge.currentMergeItem));
                Xdotool.Run("mouseup 1");
                down = false;
                wait = 15;
                return;
            }
            if (++cell >= 3) { host.Engine?.RequestQuit(); return; }
            expected = merge.gridList[cell].GetChild(0).SceneObject.GetComponent<MergeItem>();
            var badge = expected!.itemLevelText!.Transform.Parent!.SceneObject.GetComponent<UiElement>()!;
            var at = badge.ScreenRect.Center;
            // Screen points have their origin at the bottom left, window pixels at the top left.
            Xdotool.Run($"mousemove --window {Window} {(int)MathF.Round(at.X)} {(int)MathF.Round(host.RenderHeight - at.Y)} mousedown 1");
            down = true;
            wait = 6;
        }

        static int CellOf(MergeItem? item)
        {
            if (item == null || !MergeManager.I.isSelected) return -1;
            for (int i = 0; i < MergeManager.I.gridList.Count; i++)
                if (MergeManager.I.gridList[i] == MergeManager.I.tempGrid) return i;
            return -2;
        }
    }
}

using System.Numerics;
using Kiln;
using Xunit;

namespace Forgerun.Tests.Workshop;

/// <summary>
/// Plays the workshop through the headless host: a game started from a chosen record, screen
/// points of cells, items and stations taken from the main camera, drags in screen space, and a
/// check that every item is where the board's rules allow.
/// </summary>
internal static class Board
{
    /// <summary>Boots the game on a record made from the first-run record by <paramref name="setup"/>, and opens the workshop.</summary>
    public static GameHost Start(Action<PlayerProgress>? setup = null, bool openWorkshop = true, string? folder = null)
    {
        var g = new GameHost(existingFolder: folder, start: false);
        if (setup != null)
        {
            var p = GameScene.InitialRecord();
            p.gold = 250;
            p.itemCost = 10;
            for (int i = 0; i < PlayerProgress.SlotCount; i++)
            {
                p.mergeItemLevels.Add(0);
                p.mergeItemActiveList.Add(false);
            }
            setup(p);
            g.Store.SetString("PlayerSave", PlayerProgressJson.Serialize(p));
            g.Store.Save();
        }
        g.Boot(GlobalGameManager.BootScene);
        if (openWorkshop) OpenWorkshop(g);
        return g;
    }

    /// <summary>The first tap of the title screen; away from the board, so it picks nothing.</summary>
    public static void OpenWorkshop(GameHost g)
    {
        g.Tap(30, 930);
        g.Step();
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
    }

    /// <summary>Puts items of the given levels into consecutive slots; they load into the first cells.</summary>
    public static Action<PlayerProgress> Items(params int[] levels) => p =>
    {
        for (int i = 0; i < levels.Length; i++)
        {
            p.mergeItemLevels[i] = levels[i];
            p.mergeItemActiveList[i] = true;
        }
    };

    public static MergeManager M => MergeManager.I;

    public static Transform Cell(int i) => M.gridList[i];

    /// <summary>The item standing in cell <paramref name="i"/>, or null.</summary>
    public static MergeItem? ItemIn(int i) =>
        Cell(i).ChildCount == 0 ? null : Cell(i).GetChild(0).SceneObject.GetComponent<MergeItem>();

    public static Vector2 Screen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the pointer grabs the item of a cell: the middle of the item.</summary>
    public static Vector2 ItemPoint(int cell) => Screen(Cell(cell).Position + new Vector3(0f, 0.6f, 0f));

    /// <summary>Where the pointer drops onto a cell: the middle of its top face.</summary>
    public static Vector2 CellPoint(int cell) => Screen(Cell(cell).Position);

    public static Vector2 StationPoint(string name) =>
        Screen(Find(name).Transform.Position + new Vector3(0f, 1f, 0f));

    public static SceneObject Find(string name) => Engine.Current.Scenes.Active.Find(name)!;

    public static void Drag(GameHost g, Vector2 from, Vector2 to) => g.Host.Drag(from, to, 8);

    public static void DragCell(GameHost g, int from, int to) => Drag(g, ItemPoint(from), CellPoint(to));

    /// <summary>Taps a UI button in the middle of its face.</summary>
    public static void Click(GameHost g, Kiln.UI.Button button) => g.Host.Tap(button.ScreenRect.Center);

    /// <summary>
    /// The board's invariant outside a drag: every item either stands alone in a cell, active, or
    /// is parked inactive at level 0; the record agrees on both counts.
    /// </summary>
    public static void AssertSound()
    {
        var record = SaveLoad.I.playerProgress;
        Assert.False(M.isSelected);
        foreach (var item in M.mergeItemList)
        {
            var parent = item.Transform.Parent!;
            if (item.SceneObject.ActiveSelf)
            {
                Assert.Contains(parent, M.gridList);
                Assert.Equal(1, parent.ChildCount);
            }
            else
            {
                Assert.Same(M.mergeItemParent, parent);
                Assert.Equal(0, item.mergeIndex);
            }
            Assert.Equal(item.SceneObject.ActiveSelf, record.mergeItemActiveList[item.indexOfThis]);
            Assert.Equal(item.mergeIndex, record.mergeItemLevels[item.indexOfThis]);
        }
    }

    /// <summary>Levels of the items in the cells, in cell order (-1 for an empty cell).</summary>
    public static int[] Layout() => M.gridList.Select((_, i) => ItemIn(i)?.mergeIndex ?? -1).ToArray();
}

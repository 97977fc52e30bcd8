/*
 * Plays the merge board with a simulated pointer and checks where items end up, what the board
 * shows and what is saved. Most tests start a game whose slots hold chosen levels, drag between
 * screen points computed by Board, and finish with Board.AssertSound, which compares scene and
 * record. A slot is an item's fixed index in the record, while a cell is its place on the board,
 * and the two drift apart as items move. Glides and pops take time, so tests check the parent at
 * once and the resting position or scale after running some seconds.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

[TestsInParallel]
public class MergeBoardTests
{
    [Fact]
    public void Dragging_an_item_onto_an_equal_one_merges_them_into_the_target_cell_with_a_pop()
    {
        // Slots 0, 1 and 2 load into cells 0, 1 and 2, so cells 0 and 1 hold the equal pair.
        using var g = Start(Items(2, 2, 0));
        var dragged = ItemIn(0)!;
        var target = ItemIn(1)!;

        // The drag is split into press, move and release so that the state in the middle can be
        // checked.
        g.Host.PressAt(ItemPoint(0));
        Assert.True(M.isSelected);
        // A held item hangs under the board's environment, so its home cell has no child until the
        // drop.
        Assert.Same(M.mergeEnvironment.Transform, dragged.Transform.Parent);
        g.Host.MoveTo(CellPoint(1));
        // The item floats above the surface under the pointer, and the target cell glows.
        Assert.True(dragged.Transform.Position.Y > Forgerun.Workshop.CellTop + 0.4f);
        var highlight = Find("Drop Highlight").GetComponent<DropHighlight>()!;
        Assert.Same(Cell(1), highlight.Cell);
        Assert.Equal(DropHighlight.Accept, highlight.glow!.Material!.Color);
        g.Host.ReleaseAt(CellPoint(1));

        Assert.Same(Cell(1), dragged.Transform.Parent);
        Assert.Equal(Vector3.Zero, dragged.Transform.LocalPosition);
        // Two items of level 2 give level 3. The label shows the level plus one, and the visual at
        // index 3 must be the only one active.
        Assert.Equal(3, dragged.mergeIndex);
        Assert.Equal("4", dragged.itemLevelText!.Text);
        Assert.True(dragged.itemList[3].ActiveSelf);
        Assert.Equal(1, dragged.itemList.Count(v => v.ActiveSelf));
        Assert.True(dragged.mergeParticle!.IsAlive);
        Assert.Null(highlight.Cell);
        Assert.False(highlight.glow.SceneObject.ActiveSelf);
        Assert.True(dragged.Transform.LocalScale.X < 1f, "the merged item pops in from small");
        Assert.False(target.SceneObject.ActiveSelf);
        Assert.Equal(0, Cell(0).ChildCount);

        g.RunSeconds(MergeItem.PopSeconds + 0.05f);
        Assert.Equal(Vector3.One, dragged.Transform.LocalScale);
        // The dragged item's slot 0 carries the result. Slot 1, the target's, goes back to level 0
        // and inactive, ready for a later purchase.
        var stored = g.Stored;
        Assert.Equal(3, stored.GetProperty("mergeItemLevels")[0].GetInt32());
        Assert.Equal(0, stored.GetProperty("mergeItemLevels")[1].GetInt32());
        Assert.False(stored.GetProperty("mergeItemActiveList")[1].GetBoolean());
        Assert.Equal(3, stored.GetProperty("highestMergeLevel").GetInt32());
        AssertSound();
    }

    [Fact]
    public void A_new_highest_level_hides_the_merge_tip_and_an_equal_one_does_not_raise_it()
    {
        // Four items of level 0 make two pairs. The first merge raises the highest level from 0 to
        // 1; the second only reaches 1 again.
        using var g = Start(Items(0, 0, 0, 0));
        var tip = Ui_Merge.I.mergeTip!;
        Assert.True(tip.ActiveSelf);
        DragCell(g, 0, 1);
        Assert.Equal(1, M.highestMergeLevel);
        Assert.False(tip.ActiveSelf);

        // The tip is shown again by hand, so if it is still there after the second merge, that
        // merge did not hide it.
        tip.SetActive(true);
        DragCell(g, 2, 3);
        Assert.Equal(1, M.highestMergeLevel);
        Assert.True(tip.ActiveSelf);

        Click(g, Ui_Merge.I.mergeTipClose!);
        Assert.False(tip.ActiveSelf);
    }

    /// <summary>
    /// The release point is a function because cells, camera and buttons exist only once a game
    /// runs; the test calls it after Start.
    /// </summary>
    public static TheoryData<string, int[], int, Func<Vector2>> Refusals => new()
    {
        // name, levels, cell picked, where it is released
        { "onto an item of another level", [2, 3], 0, () => CellPoint(1) },
        { "onto its own cell", [2, 3], 0, () => CellPoint(0) },
        { "onto the floor beside the board", [2, 3], 0, () => Screen(Cell(0).Position + new Vector3(-4.5f, 0f, 0f)) },
        { "onto the board's rim", [2, 3], 0, () => Screen(Cell(0).Position + new Vector3(-Forgerun.Workshop.CellPitch * 0.5f - 0.2f, 0f, 0f)) },
        { "over the buy button", [2, 3], 0, () => Ui_Merge.I.buyButton!.ScreenRect.Center },
        { "outside the window", [2, 3], 0, () => new Vector2(-60f, 1100f) },
        { "onto the station without a higher level", [0, 3], 0, () => StationPoint("Upgrade Station") },
        { "two items of the highest level", [11, 11], 0, () => CellPoint(1) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_drop_glides_the_item_back_into_its_home_cell(string what, int[] levels, int from, Func<Vector2> release)
    {
        using var g = Start(Items(levels));
        var item = ItemIn(from)!;
        // Layout and stored text are taken before the drag, since a refused drop must change
        // neither.
        var before = Layout();
        string stored = g.StoredText;

        Drag(g, ItemPoint(from), release());

        // The item belongs to its home cell as soon as it is released; only its local position
        // still has to glide to zero.
        Assert.True(Cell(from) == item.Transform.Parent, what);
        Assert.Equal(before, Layout());
        g.RunSeconds(MergeItem.ReturnSeconds + 0.05f);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal(stored, g.StoredText);
        AssertSound();
    }

    [Fact]
    public void Dropping_on_an_empty_cell_moves_the_item_there_and_the_save_does_not_care_where()
    {
        using var g = Start(Items(4));
        // The stored text must be the same right after the move. That a cell outlives a restart is
        // checked by the reopening test, where a purchase follows the moves.
        string stored = g.StoredText;
        DragCell(g, 0, 13);
        Assert.Equal(4, ItemIn(13)!.mergeIndex);
        Assert.Null(ItemIn(0));
        Assert.Equal(stored, g.StoredText);
        AssertSound();
    }

    [Fact]
    public void An_item_picked_again_while_it_glides_home_goes_where_it_is_dropped_next()
    {
        using var g = Start(Items(1, 2));
        var item = ItemIn(0)!;
        Drag(g, ItemPoint(0), CellPoint(1)); // refused: it starts gliding home
        // A position other than zero proves the glide is under way, so the next grab has to aim at
        // the item and not at its cell.
        Assert.NotEqual(Vector3.Zero, item.Transform.LocalPosition);

        // Grab it mid-glide where it is now, and drop it on a free cell.
        var now = Screen(item.Transform.Position + new Vector3(0f, 0.6f, 0f));
        Drag(g, now, CellPoint(8));
        // This leaves time for a leftover glide to pull the item away; it must rest at zero in its
        // new cell.
        g.RunSeconds(0.5f);
        Assert.Same(Cell(8), item.Transform.Parent);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        AssertSound();
    }

    [Theory]
    [InlineData("Waste Bin")]
    [InlineData("Upgrade Station")]
    public void A_dragged_item_rides_over_the_tall_props_instead_of_sinking_into_them(string prop)
    {
        using var g = Start(Items(1));
        var item = ItemIn(0)!;
        g.Host.PressAt(ItemPoint(0));
        g.Host.MoveTo(StationPoint(prop));
        float top = Find(prop).Transform.Position.Y + 2.2f;
        Assert.True(item.Transform.Position.Y >= top, $"the item floats at {item.Transform.Position.Y}, under the top at {top}");
        // Letting go over a free cell shows that passing over the prop neither used up the item
        // nor ended the drag.
        g.Host.ReleaseAt(CellPoint(4));
        Assert.Same(Cell(4), item.Transform.Parent);
    }

    [Fact]
    public void A_purchase_during_a_drag_leaves_the_dragged_item_its_home_cell()
    {
        using var g = Start(Items(3));
        var item = ItemIn(0)!;
        g.Host.PressAt(ItemPoint(0));
        g.Host.MoveTo(CellPoint(10));
        // Cell 0 looks empty while its item is held. The bought item must still go to cell 1, or
        // the refused drop below would find its home taken.
        M.BuyMergeItem();
        Assert.Equal(0, ItemIn(1)!.mergeIndex);
        g.Host.ReleaseAt(new Vector2(-50f, 400f));
        Assert.Same(Cell(0), item.Transform.Parent);
        AssertSound();
    }

    [Fact]
    public void A_press_away_from_items_starts_no_drag_and_moving_then_moves_nothing()
    {
        using var g = Start(Items(0, 1));
        var positions = M.mergeItemList.Select(i => i.Transform.Position).ToArray();
        // Cell 7 is empty, while the pointer then passes to cell 0, which holds an item: only the
        // press may pick one up.
        g.Host.PressAt(CellPoint(7));
        Assert.False(M.isSelected);
        g.Host.MoveTo(CellPoint(0));
        g.Host.ReleaseAt(CellPoint(0));
        Assert.Equal(positions, M.mergeItemList.Select(i => i.Transform.Position).ToArray());
        Assert.Equal([0, 1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1], Layout());
    }

    [Fact]
    public void A_press_on_a_button_picks_no_item_behind_it()
    {
        using var g = Start(Items(0));
        // Move the item under the start button's face on screen; the button must still win.
        var item = ItemIn(0)!;
        var ray = Camera.Main!.ScreenPointToRay(Ui_Merge.I.startButton!.ScreenRect.Center);
        // Solves the ray for the height 0.6 above the cell tops, where items are grabbed. Taking
        // 0.6 off again below gives the item's own position, so its middle lies exactly behind the
        // button.
        float t = (Forgerun.Workshop.CellTop + 0.6f - ray.Origin.Y) / ray.Direction.Y;
        item.Transform.Position = ray.GetPoint(t) - new Vector3(0f, 0.6f, 0f);
        g.Host.PressAt(Ui_Merge.I.startButton.ScreenRect.Center);
        // Read while the pointer is still down, because a drag would be over after the release.
        Assert.False(M.isSelected);
        g.Host.Input.Release(Ui_Merge.I.startButton.ScreenRect.Center).NextFrame();
        g.Step();
    }

    /// <summary>Per cell: the slot of the item standing there, or -1.</summary>
    static int[] Slots() => M.gridList.Select((_, i) => ItemIn(i)?.indexOfThis ?? -1).ToArray();

    [Fact]
    public void Reopening_the_game_puts_every_item_back_in_its_cell()
    {
        string folder = GameHost.NewFolder();
        int[] layout, slots;
        using (var g = Start(folder: folder))
        {
            // Prices start at 10 and rise by 5, so these five cost 100 and fill cells 0 to 4 with
            // slots 0 to 4. The sixth costs 35, leaving 115 gold and a next price of 40.
            for (int i = 0; i < 5; i++) Click(g, Ui_Merge.I.buyButton!);
            DragCell(g, 0, 1);  // slot 0 becomes level 1 in cell 1, slot 1 leaves
            DragCell(g, 3, 12); // slot 3 moves far down
            DragCell(g, 4, 7);
            Click(g, Ui_Merge.I.buyButton!); // slot 1 again, into the first free cell (0)
            layout = Layout();
            slots = Slots();
            Assert.Equal([0, 1, 0, -1, -1, -1, -1, 0, -1, -1, -1, -1, 0, -1, -1], layout);
            Assert.Equal([1, 0, 2, -1, -1, -1, -1, 4, -1, -1, -1, -1, 3, -1, -1], slots);
        }
        // Start gets no setup here, since one would write a fresh record over the saved game.
        using (var again = Start(folder: folder))
        {
            Assert.Equal(layout, Layout());
            Assert.Equal(slots, Slots());
            Assert.Equal(40, M.itemCost);
            Assert.Equal(250 - 10 - 15 - 20 - 25 - 30 - 35, again.Progress.gold);
            // The next purchase still takes the first free cell.
            Click(again, Ui_Merge.I.buyButton!);
            // Slots 0 to 4 are in use and cells 0 to 2 are occupied, so the purchase takes slot 5
            // and cell 3.
            Assert.Equal(5, ItemIn(3)!.indexOfThis);
            AssertSound();
        }
        GameHost.DeleteFolder(folder);
    }

    [Theory]
    [InlineData(null)]                                    // a record saved before cells were kept
    [InlineData("[-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1,-1]")] // cells not known
    [InlineData("[9,9,40,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]")] // slot 1 repeats slot 0's cell, slot 2's is off the board
    public void Items_without_a_usable_cell_fill_the_first_free_cells_in_slot_order(string? cells)
    {
        string folder = GameHost.NewFolder();
        // The game is not booted here; this host only writes the record that the next one loads.
        using (var g = new GameHost(existingFolder: folder, start: false))
        {
            var p = GameScene.InitialRecord();
            p.gold = 250;
            p.itemCost = 10;
            for (int i = 0; i < PlayerProgress.SlotCount; i++)
            {
                // Slots 0, 1 and 2 get levels 2, 3 and 4, so a level in the layout tells which
                // slot stands there.
                p.mergeItemLevels.Add(i < 3 ? i + 2 : 0);
                p.mergeItemActiveList.Add(i < 3);
            }
            string text = PlayerProgressJson.Serialize(p);
            // A record without cells must leave the field out. The null case relies on that, and
            // the other cases add the field by replacing the closing brace.
            Assert.DoesNotContain("mergeItemCells", text);
            if (cells != null) text = text[..^1] + ",\"mergeItemCells\":" + cells + "}";
            g.Store.SetString("PlayerSave", text);
            g.Store.Save();
        }
        using (var again = Start(folder: folder))
        {
            var expected = Enumerable.Repeat(-1, 15).ToArray();
            if (cells is { } c && c.StartsWith("[9"))
            {
                // Slot 0 keeps its cell; the other two take the first free cells.
                expected[9] = 2; expected[0] = 3; expected[1] = 4;
            }
            else { expected[0] = 2; expected[1] = 3; expected[2] = 4; }
            Assert.Equal(expected, Layout());
            // What the board now shows is what is saved.
            var saved = again.Stored.GetProperty("mergeItemCells").EnumerateArray().Select(e => e.GetInt32()).Take(3);
            // The position of a slot in Slots() is its cell, so the saved list must read 9, 0, 1
            // for the last case and 0, 1, 2 for the others.
            Assert.Equal(Enumerable.Range(0, 3).Select(slot => Array.FindIndex(Slots(), s => s == slot)), saved);
        }
        GameHost.DeleteFolder(folder);
    }

    [Fact]
    public void Leaving_the_workshop_hides_the_board_and_coming_back_pops_the_items_in_again()
    {
        using var g = Start(Items(5, 6));
        var item = ItemIn(0)!;
        GameManager.I.ChangeGameState(GamePhase.Game);
        Assert.False(M.mergeEnvironment.ActiveSelf);
        Assert.False(item.IsActiveAndEnabled);
        Assert.All(item.itemList, v => Assert.False(v.ActiveSelf));
        Assert.Equal(0f, item.PopScale);

        GameManager.I.ChangeGameState(GamePhase.Merge);
        Assert.True(item.itemList[5].ActiveSelf);
        // No frame has run since the return, so the visual is already active but still at scale
        // zero.
        Assert.Equal(Vector3.Zero, item.itemList[5].Transform.LocalScale);
        g.RunSeconds(MergeItem.PopSeconds + 0.05f);
        // The pop ends at the item's own scaleExponent on all three axes, which need not be 1.
        Assert.Equal(new Vector3(item.scaleExponent), item.itemList[5].Transform.LocalScale);
        AssertSound();
    }
}

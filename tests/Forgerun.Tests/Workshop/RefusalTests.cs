using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

/// <summary>What the shop and the board tell the player when they refuse something.</summary>
public class RefusalTests
{
    /// <summary>
    /// Each row holds the case name, the change to the save, the expected result and the note text.
    /// With a price of 10, 9 gold is one short; fifteen items fill the board.
    /// </summary>
    public static TheoryData<string, Action<PlayerProgress>, Purchase, string> Purchases => new()
    {
        { "enough gold", p => { }, Purchase.Bought, "" },
        { "one short", p => p.gold = 9, Purchase.NotEnoughGold, "Not enough gold" },
        { "full board", Items(Enumerable.Repeat(0, 15).ToArray()), Purchase.BoardFull, "Board full!" },
        // A full board with too little gold: the gold is what the player can change first.
        { "both", p => { Items(Enumerable.Repeat(0, 15).ToArray())(p); p.gold = 3; }, Purchase.NotEnoughGold, "Not enough gold" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_says_what_happened_and_a_refused_tap_shows_why(string what, Action<PlayerProgress> setup, Purchase expected, string note)
    {
        using var g = Start(setup);
        string before = g.StoredText;
        Assert.Equal(expected, M.BuyMergeItem());
        // A purchase is saved at once; a refused one leaves the record as it was.
        Assert.Equal(expected == Purchase.Bought, before != g.StoredText);

        // The same through the grey or full button: a short note over it.
        var noteObject = Ui_Merge.I.boardFullNote!.SceneObject;
        Click(g, Ui_Merge.I.buyButton!);
        Assert.True(expected != Purchase.Bought || !noteObject.ActiveSelf, what);
        if (expected != Purchase.Bought)
        {
            Assert.True(noteObject.ActiveSelf, what);
            Assert.Equal(note, noteObject.GetComponent<Kiln.UI.Label>()!.Text);
        }
    }

    /// <summary>
    /// A null note means the drop is refused silently. In the first row both the item and the
    /// pickaxe are at level 1, so an equal level is refused too.
    /// </summary>
    public static TheoryData<string, int[], int, string, DropRefusal, string?> Drops => new()
    {
        { "a level not above the pickaxe's on the station", [1], 0, "Upgrade Station", DropRefusal.PickaxeNotBetter, "Needs a higher level" },
        { "another level", [1, 2], 0, "cell 1", DropRefusal.NotEqual, "Only equal items merge" },
        { "off the board", [1], 0, "floor", DropRefusal.NoCell, null },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_refused_drop_is_told_with_a_note_where_it_fell(string what, int[] levels, int from, string onto, DropRefusal reason, string? note)
    {
        using var g = Start(p => { Items(levels)(p); p.mergeLevel = 1; });
        var heard = new List<DropRefusal>();
        // Subscribed before the drag, because the refusal is raised while it runs.
        M.DropRefused += (r, _) => heard.Add(r);
        var target = onto switch
        {
            "cell 1" => CellPoint(1),
            "floor" => new Vector2(20f, 300f),
            _ => StationPoint(onto),
        };
        Drag(g, ItemPoint(from), target);
        Assert.Equal([reason], heard);
        var label = Ui_Merge.I.dropNote!;
        Assert.Equal(note != null, label.SceneObject.ActiveSelf);
        if (note != null) Assert.Equal(note, label.Text);
        g.RunSeconds(1.5f);
        Assert.False(label.SceneObject.ActiveSelf, what);
        // The refused item must be back in its own cell once the note has gone.
        Assert.Same(Cell(from), ItemIn(from)!.Transform.Parent);
    }
}

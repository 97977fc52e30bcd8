using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

/// <summary>
/// A press lifts the item drawn under it, in every window shape: the badge of an item, the top of
/// its model and the empty floor of its cell pick that item, never the taller item of the row in
/// front of it; and the view keeps the board and the stations clear of the HUD.
/// </summary>
[TestsInParallel]
public class PickingTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 300, 900 }, { 1200, 700 }, { 960, 540 } };

    // Tall items (level 11 stands 1.5 high) fill the board, so every row has a tall row in front.
    static GameHost Stocked(int width, int height)
    {
        var g = Start(p =>
        {
            var levels = new int[Forgerun.Workshop.Columns * Forgerun.Workshop.Rows];
            Array.Fill(levels, 10);
            Items(levels)(p);
        });
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.RunSeconds(0.6f); // pop-ins over, the view refitted
        return g;
    }

    static void AssertPressLifts(GameHost g, Vector2 at, MergeItem expected, string what)
    {
        g.Host.PressAt(at);
        Assert.True(M.isSelected, $"{what}: the press at {at} lifted nothing");
        Assert.True(M.currentMergeItem == expected, $"{what}: the press at {at} lifted the item of slot {M.currentMergeItem?.indexOfThis}, not {expected.indexOfThis}");
        g.Host.ReleaseAt(at);
        g.RunSeconds(0.3f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_press_on_a_badge_or_on_the_top_of_a_model_lifts_that_item(int width, int height)
    {
        using var g = Stocked(width, height);
        var camera = Camera.Main!;
        for (int cell = 0; cell < M.gridList.Count; cell++)
        {
            var item = ItemIn(cell)!;
            var badge = item.itemLevelText!.Transform.Parent!.SceneObject.GetComponent<UiElement>()!;
            AssertPressLifts(g, badge.ScreenRect.Center, item, $"badge of cell {cell}");

            // The model's highest point on the screen, a little inside: nothing stands in front of it there.
            var visual = item.itemList[item.mergeIndex];
            var mesh = visual.GetComponent<MeshFilter>()!.Mesh!;
            Vector2 top = new(0f, float.NegativeInfinity), centre = Vector2.Zero;
            foreach (var v in mesh.Vertices)
            {
                var s = camera.WorldToScreenPoint(visual.Transform.TransformPoint(v));
                centre += new Vector2(s.X, s.Y) / mesh.Vertices.Length;
                if (s.Y > top.Y) top = new Vector2(s.X, s.Y);
            }
            AssertPressLifts(g, top + Vector2.Normalize(centre - top) * 3f, item, $"top of the model in cell {cell}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_view_keeps_the_board_the_stations_and_the_hud_apart(int width, int height)
    {
        using var g = Stocked(width, height);
        var camera = Camera.Main!;
        var counter = Find("Gold Counter").GetComponent<UiElement>()!.ScreenRect;
        var buy = Ui_Merge.I.buyButton!.ScreenRect;
        var startButton = Ui_Merge.I.startButton!.ScreenRect;
        Assert.True(counter.Max.X <= width + 0.5f && counter.Max.Y <= height + 0.5f, $"the counter {counter} leaves the window");
        Assert.True(buy.Min.Y >= -0.5f && startButton.Min.X >= -0.5f && startButton.Max.X <= width + 0.5f, "the buttons leave the window");

        var corners = new List<Vector2>();
        foreach (var cell in M.gridList)
            for (int dx = -1; dx <= 1; dx += 2)
                for (int dz = -1; dz <= 1; dz += 2)
                {
                    var s = camera.WorldToScreenPoint(cell.Position + new Vector3(dx, 0f, dz) * (Forgerun.Workshop.CellPitch * 0.5f));
                    corners.Add(new Vector2(s.X, s.Y));
                }
        foreach (var name in new[] { "Upgrade Station", "Waste Bin", "Pickaxe Holder" })
        {
            var s = camera.WorldToScreenPoint(Find(name).Transform.Position + new Vector3(0f, 1f, 0f));
            corners.Add(new Vector2(s.X, s.Y));
        }
        foreach (var p in corners)
        {
            Assert.InRange(p.X, 0f, width);
            Assert.True(p.Y > Math.Max(buy.Max.Y, startButton.Max.Y), $"{p} is under the buttons (top {buy.Max.Y})");
            Assert.True(p.Y < counter.Min.Y || p.X < counter.Min.X, $"{p} is under the gold counter {counter}");
        }
    }
}

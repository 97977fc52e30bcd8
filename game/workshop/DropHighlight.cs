using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// A soft glow on the cell a dragged item would drop into: bright where the drop would be taken
/// (a free cell, the item's own cell, an equal item to merge with), faint where it would be
/// refused. Hidden while nothing is dragged. It only shows what the drop rules will do.
/// </summary>
public sealed class DropHighlight : Component
{
    public static readonly Color Accept = new(1f, 0.95f, 0.6f, 0.55f);
    public static readonly Color Refuse = new(1f, 0.35f, 0.3f, 0.35f);

    public MeshRenderer? glow;

    /// <summary>The cell the glow is on, or null while it is hidden.</summary>
    public Transform? Cell { get; private set; }

    // After the drag has moved the item in its update.
    protected override void LateUpdate()
    {
        var board = MergeManager.I;
        Cell = board != null && board.isSelected ? board.CellUnderPointer() : null;
        if (glow == null) return;
        if (Cell == null)
        {
            glow.SceneObject.SetActive(false);
            return;
        }
        Transform.Position = Cell.Position + new Vector3(0f, 0.02f, 0f);
        glow.SceneObject.SetActive(true);
        glow.Material!.Color = board!.WouldTake(Cell) ? Accept : Refuse;
    }
}

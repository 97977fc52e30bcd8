namespace Forgerun;

/// <summary>
/// The physics layers and tags of the workshop. Each ray of the board looks at one layer, so an
/// item in a cell never hides the cell from the drop ray, and the drag surface never stops a pick.
/// </summary>
public static class WorkshopLayers
{
    /// <summary>Items (tag <see cref="ItemTag"/>); the pick ray's layer.</summary>
    public const int Items = 8;
    /// <summary>The invisible surface that dragged items slide over.</summary>
    public const int DragSurface = 9;
    /// <summary>Cells (tag <see cref="GridTag"/>) and the board's rim around them.</summary>
    public const int Board = 10;
    /// <summary>The upgrade station, the pickaxe holder (tag <see cref="UpgradeTag"/>) and the waste bin (tag <see cref="RecycleTag"/>).</summary>
    public const int Stations = 11;

    public const string ItemTag = "MergeItem";
    public const string GridTag = "Grid";
    public const string UpgradeTag = "Upgrade";
    public const string RecycleTag = "Recycle";

    public static int Mask(int layer) => 1 << layer;
}

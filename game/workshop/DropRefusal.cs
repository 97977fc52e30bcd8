namespace Forgerun;

/// <summary>Why a dropped item went back to its home cell.</summary>
public enum DropRefusal
{
    /// <summary>Dropped on the upgrade station with a level not above the pickaxe's.</summary>
    PickaxeNotBetter,
    /// <summary>Dropped on the waste bin before it is open (the tutorial is not done).</summary>
    BinClosed,
    /// <summary>Dropped on an item it does not merge with (another level, or both at the highest).</summary>
    NotEqual,
    /// <summary>Released where there is no cell (off the board, on its rim, over a button).</summary>
    NoCell,
}

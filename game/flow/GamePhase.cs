namespace Forgerun;

/// <summary>The phases of a level; stored as a 32-bit integer.</summary>
public enum GamePhase
{
    Menu = 0,
    Merge = 1,
    Game = 2,
    End = 3,
}

using System.Numerics;
using Kiln;
using Shardforge;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Run;

/// <summary>
/// Plays the mining run through the headless host: a game started and handed over to the
/// character, screen points for steering, and the run's pieces as the scene holds them.
/// </summary>
internal static class Track
{
    /// <summary>Boots the game, opens the workshop and presses START; returns once the run has begun.</summary>
    public static GameHost StartRun(Action<PlayerProgress>? setup = null)
    {
        var g = Start(setup ?? (_ => { }));
        Click(g, Ui_Merge.I.startButton!);
        Assert.True(g.Host.RunUntil(() => GameManager.I.currentGamePhase == GamePhase.Game, 3f));
        return g;
    }

    public static PlayerController P => PlayerController.I;

    /// <summary>Every voxel ground of the level now in play.</summary>
    public static List<VoxelObject> Grounds() =>
        Engine.Current.Scenes.Active.AllObjects()
            .Select(o => o.GetComponent<VoxelObject>())
            .Where(v => v != null && v.destructible && !v.IsDestroyed)
            .Select(v => v!)
            .ToList();

    public static int GroundVoxels() => Grounds().Sum(v => v.GetVoxelCount());

    /// <summary>An empty scene object at the world origin, parent for pieces a test builds.</summary>
    public static Transform Stage(string name = "Test Stage") => new SceneObject(name).Transform;

    /// <summary>Moves the character to <paramref name="at"/> and runs one physics step, so its trigger volume meets what is there.</summary>
    public static void Teleport(GameHost g, Vector3 at)
    {
        P.Transform.Position = at;
        g.Step(2);
    }
}

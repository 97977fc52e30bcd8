using System.Numerics;
using Kiln;
using Xunit;

namespace Forgerun.Tests.Sword;

/// <summary>
/// The sword run in the headless game: the run phase with the character held still where a test
/// puts it (the sword follows it there), a sword handed over as the small gates do, objects to
/// slice placed on the track, and levels built from small layouts.
/// </summary>
internal static class SwordRun
{
    public static SwordController S => LevelManager.I._swordController!;
    public static PlayerController P => LevelManager.I._playerController!;

    /// <summary>Boots the game, leaves the title screen and starts the run with the character standing still.</summary>
    public static GameHost Start(LevelLayout? layout = null)
    {
        var g = new GameHost();
        try
        {
            if (layout != null)
            {
                LevelManager.I.levels = [LevelBuilder.Template(layout)];
                LevelManager.I.SetLevel();
            }
            g.Tap(30, 930);
            g.Step();
            GameManager.I.ChangeGameState(GamePhase.Game);
            P._currentSpeed = 0f;
            g.Step();
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    /// <summary>Hands a sword of the given damage and health to the character, as passing a small gate does.</summary>
    public static void GiveSword(GameHost g, float damage, int health)
    {
        var o = new SceneObject("Test Sword");
        o.Transform.Position = P.Transform.Position + new Vector3(2f, 1f, 0f);
        var sword = o.AddComponent(new Forgerun.Sword { damage = damage, swordHealth = health });
        P.isPickaxe = false;
        S.isSword = true;
        S.SceneObject.SetActive(true);
        S.currentSword = sword;
        S.SetSword();
        g.Step();
    }

    /// <summary>Puts the character at <paramref name="z"/> on the centre line and lets the sword catch up.</summary>
    public static void StandAt(GameHost g, float z, int frames = 6)
    {
        P.Transform.Position = new Vector3(0f, 0f, z);
        g.Step(frames);
    }

    /// <summary>An object to slice at the given place, built as the levels build theirs.</summary>
    public static SliceObject Obstacle(float z, float health, float damageToSword, float x = 0f)
    {
        var root = LevelManager.I.currentLevel!.Transform;
        var bars = root.Find("Object Bars")!;
        return LevelBuilder.Obstacle(root, bars, new ObstacleLayout { Z = z, X = x, Health = health, DamageToSword = damageToSword }, 99);
    }

    /// <summary>A level with a short finish of <paramref name="parts"/> parts and nothing else in the sword run.</summary>
    public static LevelLayout ShortFinish(int parts) => new()
    {
        Name = "Short Finish",
        TrackLength = 60f,
        MainGate = new MainGateLayout { Z = 30f },
        Finish = new FinishLayout { PartCount = parts },
    };

    /// <summary>Where the character stands so that the sword's front is a little short of something centred at <paramref name="z"/>.</summary>
    public static float Before(float z) => z - Reach - 1.2f;

    /// <summary>Where the character stands so that the slash's reach is at the centre of something at <paramref name="z"/>.</summary>
    public static float Into(float z) => z - SwordCarrier.ReachPosition.Z;

    /// <summary>How far in front of the character the sword's trigger reaches while it follows.</summary>
    public static float Reach
    {
        get
        {
            var box = S.bladeReach!.SceneObject.GetComponent<Kiln.Physics.BoxCollider>()!.Bounds;
            return box.Max.Z - S.Transform.Position.Z;
        }
    }

    public static void AssertNear(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);
}

using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Forgerun;

/// <summary>Builds the game scene: managers, camera and light, the workshop, and the UI canvas with its panels.</summary>
public static class GameScene
{
    public static void Build()
    {
        GameScenes.AppObject();

        var managers = new SceneObject("Managers");
        managers.AddComponent<GameManager>();
        managers.AddComponent(new SaveLoad { playerProgress = InitialRecord() });
        // Its own object: the sound manager keeps itself across scene loads.
        RunSounds.AddManager(new SceneObject("Sound Manager"));

        var rig = BuildCameraAndLight();
        var workshop = Workshop.Build(rig);
        BuildLevels(workshop, rig);
        Hud.Build();
    }

    /// <summary>The sword carrier and the level manager with the level templates; the first level is cloned before the first frame.</summary>
    static void BuildLevels(Workshop.Parts workshop, CameraSystem rig)
    {
        var player = workshop.Player;
        var sword = SwordCarrier.Build(player);
        player._swordController = sword;
        rig.swordController = sword.Transform;

        var holder = workshop.Merge.pickaxeParent;
        var levels = new SceneObject("Levels");
        levels.AddComponent(new LevelManager
        {
            pickaxesParent = holder,
            pickaxeMergePosition = holder.Position,
            _playerController = player,
            _swordController = sword,
            levels = LevelTemplates(),
        });
    }

    /// <summary>The level templates in play order: the shipped layouts (they are checked as they are read).</summary>
    public static List<Template<Level>> LevelTemplates() => LevelFiles.Load().Select(LevelBuilder.Template).ToList();

    /// <summary>
    /// The record before the first save: recycling is allowed from the start, since nothing in the
    /// game ever marks a tutorial as done.
    /// </summary>
    public static PlayerProgress InitialRecord() => new() { isTutorialDone = true };

    static CameraSystem BuildCameraAndLight()
    {
        var rig = CameraSystem.BuildRig();

        var sun = new SceneObject("Sun");
        sun.AddComponent(new DirectionalLight { Color = Color.FromHex("FFF1DC"), Intensity = 0.35f });
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        return rig;
    }
}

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

        BuildCameraAndLight();
        Workshop.Build();
        StarterTrack.Build();
        Hud.Build();
    }

    /// <summary>
    /// The record before the first save: recycling is allowed from the start, since nothing in the
    /// game ever marks a tutorial as done.
    /// </summary>
    public static PlayerProgress InitialRecord() => new() { isTutorialDone = true };

    static void BuildCameraAndLight()
    {
        CameraSystem.BuildRig();

        var sun = new SceneObject("Sun");
        sun.AddComponent(new DirectionalLight { Color = Color.FromHex("FFF1DC"), Intensity = 0.9f });
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
    }
}

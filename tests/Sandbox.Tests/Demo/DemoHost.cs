using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Storage;

namespace Shardforge.Tests.Demo;

/// <summary>
/// The destruction demo in the headless host: both scenes registered as the app does, the ground
/// open with the player placed where a test wants it, the packaged assets as files.
/// </summary>
sealed class DemoHost : IDisposable
{
    public DemoHost(Vector3? playerAt = null, float yaw = 0f)
    {
        Host = new HeadlessHost(960, 600, setup: new EngineSetup { Files = PackagedFiles.App, Seed = 1234 });
        var scenes = Host.Engine.Scenes;
        DemoScene.Register(scenes);
        scenes.Register(DemoScene.GroundScene, "Demo Ground", () =>
        {
            Rig = DemoScene.BuildGround();
            if (playerAt is Vector3 p) Rig.Player.Transform.Position = p;
            Rig.Camera.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            Rig.Camera.Transform.Position = Rig.Player.Transform.Position + new Vector3(0f, 1.6f, 0f);
        });
        // The pointer rests at the centre, where clicks happen, before the player looks: no click turns the view.
        Input.MoveTo(Centre).NextFrame();
        Host.Step();
        scenes.LoadSceneNow(DemoScene.GroundScene);
        // The models read their files and build their meshes over the first frames.
        Host.Step(6);
    }

    public HeadlessHost Host { get; }
    public DemoRig Rig { get; private set; } = null!;
    public ScriptedInput Input => Host.Input;

    public Vector3 PlayerPosition => Rig.Player.Transform.Position;

    /// <summary>Holds <paramref name="key"/> for <paramref name="seconds"/>, then lets go.</summary>
    public void Hold(Key key, float seconds)
    {
        Input.PressKey(key).NextFrame();
        Host.RunSeconds(seconds);
        Input.ReleaseKey(key).NextFrame();
        Host.Step();
    }

    /// <summary>A left click held for one frame.</summary>
    public void Click(int button = 0)
    {
        Input.Press(Centre, button).NextFrame();
        Host.Step();
        Input.Release(Centre, button).NextFrame();
        Host.Step();
    }

    /// <summary>The middle of the virtual screen.</summary>
    public static readonly Vector2 Centre = new(480, 300);

    /// <summary>A place in front of a target's middle, on the player's side (−z), from which the camera looks at it along +z.</summary>
    public static Vector3 InFrontOf(Bounds bounds, float distance, float sideways = 0f) =>
        new(bounds.Center.X + sideways, 0.05f, bounds.Min.Z - distance);

    public void Dispose()
    {
        Host.Dispose();
    }
}

using Kiln;

namespace Shardforge;

/// <summary>
/// The app's way into the sandbox: one call starts the destruction demo or the model viewer in an
/// engine, with its scripted round when a script is given, and the started one then tells the
/// app's frame log what runs and whether the round plays yet.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> frame thread only, like the scenes it registers.</para>
/// </remarks>
public sealed class SandboxEntry
{
    // The scripted round once its scene is built; a viewer rebuilt for a changed or dropped file gets a new one.
    Component? autoplay;

    SandboxEntry(string phase) => Phase = phase;

    /// <summary>What the app's frame log calls these frames: "Demo" or "Viewer".</summary>
    public string Phase { get; }

    /// <summary>True while the scripted round plays: its models are built by then, so the sandbox counts as loaded.</summary>
    public bool AutoplayPlaying => autoplay is DemoAutoplay { Playing: true } or ViewerAutoplay { Playing: true };

    /// <summary>
    /// Registers the demo's scenes (0 its title card, 1 the ground) and loads the ground; with a
    /// <paramref name="script"/>, the demo's round plays it for at most <paramref name="seconds"/>.
    /// </summary>
    public static SandboxEntry StartDemo(SceneManager scenes, ScriptedInput? script, float seconds)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var entry = new SandboxEntry("Demo");
        PrepareWeaponHit();
        DemoScene.Register(scenes, rig =>
        {
            if (script != null) entry.autoplay = DemoScene.Autoplay(rig, script, seconds);
        });
        scenes.LoadSceneNow(DemoScene.GroundScene);
        return entry;
    }

    /// <summary>
    /// Compiles the weapon's hit now, while the demo loads: the voxel paths a hit runs are warmed at
    /// start (<see cref="VoxelWarmUp"/>), and the first swing still compiled the demo's own part.
    /// A build compiled ahead of time has nothing to compile.
    /// </summary>
    static void PrepareWeaponHit()
    {
        if (!VoxelWarmUp.IsNeeded) return;
        foreach (var method in new[] { typeof(Demo_Weapon).GetMethod(nameof(Demo_Weapon.Hit)), typeof(Demo_WeaponAnimator).GetMethod(nameof(Demo_WeaponAnimator.SetTrigger)) })
            if (method != null) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>
    /// Registers the viewer of <paramref name="filePath"/> as scene <paramref name="sceneIndex"/> and
    /// loads it; with a <paramref name="script"/>, the viewer's round plays it for at most <paramref name="seconds"/>.
    /// </summary>
    public static SandboxEntry StartViewer(SceneManager scenes, int sceneIndex, string filePath, ScriptedInput? script, float seconds)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var entry = new SandboxEntry("Viewer");
        ViewerScene.Register(scenes, sceneIndex, filePath, viewer =>
        {
            if (script != null) entry.autoplay = ViewerScene.Autoplay(viewer, script, seconds);
        });
        scenes.LoadSceneNow(sceneIndex);
        return entry;
    }
}

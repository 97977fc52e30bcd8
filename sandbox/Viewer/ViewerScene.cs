using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;

namespace Shardforge;

/// <summary>
/// The scene of the model viewer: a camera, a warm light, the <see cref="ModelViewer"/> for one
/// VOX file and a canvas with its info text. The app registers it for <c>--view FILE.vox</c>:
/// <c>ViewerScene.Register(engine.Scenes, index, path)</c>, then loads that scene.
/// </summary>
public static class ViewerScene
{
    /// <summary>
    /// Registers the viewer of <paramref name="filePath"/> as scene <paramref name="sceneIndex"/>.
    /// The scene is built again, with the same session, when the file changes on disk or another
    /// file is dropped onto the window; <paramref name="built"/> hears of every viewer built.
    /// </summary>
    public static ViewerSession Register(SceneManager scenes, int sceneIndex, string filePath, Action<ModelViewer>? built = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(filePath);
        var session = new ViewerSession(filePath, sceneIndex);
        scenes.Register(sceneIndex, "Viewer", () =>
        {
            var viewer = Build(session.FilePath);
            viewer.Session = session;
            built?.Invoke(viewer);
        });
        return session;
    }

    /// <summary>Lets <paramref name="script"/> play <paramref name="viewer"/> for at most <paramref name="seconds"/>.</summary>
    public static ViewerAutoplay Autoplay(ModelViewer viewer, ScriptedInput script, float seconds)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        ArgumentNullException.ThrowIfNull(script);
        var play = new SceneObject("Viewer Autoplay").AddComponent<ViewerAutoplay>();
        play.viewer = viewer;
        play.script = script;
        play.seconds = seconds;
        return play;
    }

    /// <summary>Builds the viewer of <paramref name="filePath"/> (absolute, or relative to the working directory) in the active scene.</summary>
    public static ModelViewer Build(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        RenderSettings.SkyTop = Color.FromHex("7FB7E8");
        RenderSettings.SkyHorizon = Color.FromHex("F3E6D2");
        RenderSettings.AmbientSky = new Color(0.55f, 0.58f, 0.66f);
        RenderSettings.AmbientGround = new Color(0.44f, 0.39f, 0.34f);
        // Models come in every size; fog tuned for the game's track would wash a big one out.
        RenderSettings.FogDensity = 0f;

        var cameraObject = new SceneObject("Viewer Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.NearClip = 0.05f;

        var lightObject = new SceneObject("Viewer Light");
        // From the front left, as the camera starts at the front: the front lit, the sides shaded apart.
        lightObject.Transform.Rotation = Euler.FromEuler(50f, 210f, 0f);
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Intensity = 0.4f;

        var canvasObject = new SceneObject("Viewer Canvas");
        canvasObject.AddComponent<Canvas>();
        var info = UiStyle.TextLabel(canvasObject.Transform, "Viewer Info", "", 44f, Color.White);
        info.Anchor = Anchor.TopLeft;
        info.Pivot = new Vector2(0f, 1f);
        info.Alignment = TextAlignment.Left;
        info.Size = new Vector2(Canvas.ReferenceWidth - 80f, 300f);
        info.Transform.LocalPosition = new Vector3(40f, -40f, 0f);
        info.Outline = true;
        info.OutlineColor = Color.FromHex("2B1B3D");
        info.AutoFit = true;

        var viewerObject = new SceneObject("Model Viewer");
        var viewer = viewerObject.AddComponent<ModelViewer>();
        viewer.FilePath = filePath;
        viewer.OrbitCamera = camera;
        viewer.InfoLabel = info;
        return viewer;
    }
}

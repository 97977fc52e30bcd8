using Kiln;

namespace Shardforge;

/// <summary>
/// The demo's scene 0, where Escape leads: the cursor is free again; a click, Enter or Space goes
/// back to the destruction ground (built fresh, so every model stands whole again), and Escape
/// quits. Frame thread only.
/// </summary>
public sealed class DemoMenu : Component
{
    protected override void Start() => Input.CursorLocked = false;

    protected override void Update()
    {
        if (Input.KeyPressed(Key.Escape))
        {
            SceneObject.Engine.RequestQuit();
            return;
        }
        if (Input.PointerPressed || Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space))
            SceneObject.Engine.Scenes.LoadScene(DemoScene.GroundScene);
    }
}

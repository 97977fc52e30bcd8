using Kiln;

namespace Shardforge;

/// <summary>
/// The demo's title card with the controls. As scene 0 a click, Enter or Space opens the
/// destruction ground. On the ground (with <see cref="card"/> set) it is the pause card: it shows
/// whenever the game pauses (Escape, or the window losing focus), with the cursor free and time
/// standing still, and a click, Enter or Space resumes the ground exactly where the player left
/// it, every broken model as it was. Escape on the card quits. Frame thread only.
/// </summary>
public sealed class DemoMenu : Component
{
    /// <summary>The card's objects on the ground, shown while paused; null in scene 0.</summary>
    public SceneObject? card;

    Engine? engine;

    public bool IsOpen => card != null && card.ActiveSelf;

    protected override void Start()
    {
        engine = SceneObject.Engine;
        if (card == null)
        {
            Input.CursorLocked = false;
            return;
        }
        card.SetActive(engine.IsPaused);
        engine.PausedChanged += OnPaused;
    }

    protected override void OnDestroy()
    {
        if (engine != null) engine.PausedChanged -= OnPaused;
    }

    /// <summary>Pauses the ground and shows the card.</summary>
    public void Open() => SceneObject.Engine.IsPaused = true;

    /// <summary>Hides the card and lets time run on from where it stood.</summary>
    public void Resume() => SceneObject.Engine.IsPaused = false;

    void OnPaused(bool paused)
    {
        if (card == null || card.IsDestroyed) return;
        card.SetActive(paused);
        Input.CursorLocked = !paused;
    }

    protected override void Update()
    {
        var e = SceneObject.Engine;
        if (card != null)
        {
            // The Escape that opened the card this frame is not the one that quits.
            if (!e.IsPaused || e.PauseChangedFrame == Time.FrameCount) return;
            if (Input.KeyPressed(Key.Escape)) e.RequestQuit();
            else if (Input.PointerPressed || Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space)) Resume();
            return;
        }
        if (Input.KeyPressed(Key.Escape))
        {
            e.RequestQuit();
            return;
        }
        if (Input.PointerPressed || Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space))
            e.Scenes.LoadScene(DemoScene.GroundScene);
    }
}

using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>The small overlay shown while the game is paused, with resume and quit.</summary>
public sealed class PauseOverlay : Component
{
    SceneObject overlay = null!;

    protected override void Awake()
    {
        overlay = new SceneObject("Pause Overlay", Transform);
        var dim = UiStyle.Image(overlay.Transform, "Dim", new Vector2(Canvas.ReferenceWidth * 3, Canvas.ReferenceHeight * 3), new Color(0.05f, 0.06f, 0.12f, 0.6f), 0f, Vector2.Zero);
        dim.RaycastTarget = true; // swallows taps meant for the game below
        var card = UiStyle.Panel(overlay.Transform, new Vector2(760, 700));
        var title = UiStyle.Title(card.Transform, "PAUSED", 110, UiStyle.TextDark);
        title.Transform.LocalPosition = new Vector3(0, 220, 0);
        var resume = UiStyle.PrimaryButton(card.Transform, "RESUME", new Vector2(520, 150), UiStyle.Green);
        resume.Transform.LocalPosition = new Vector3(0, 20, 0);
        resume.OnClick = Resume;
        var quit = UiStyle.PrimaryButton(card.Transform, "QUIT", new Vector2(520, 150), UiStyle.Red);
        quit.Transform.LocalPosition = new Vector3(0, -190, 0);
        quit.OnClick = Quit;
        overlay.SetActive(false);
        Engine.Current.PausedChanged += OnPausedChanged;
    }

    protected override void OnDestroy()
    {
        if (Engine.HasCurrent) Engine.Current.PausedChanged -= OnPausedChanged;
    }

    void OnPausedChanged(bool paused)
    {
        if (!overlay.IsDestroyed) overlay.SetActive(paused);
    }

    public void Resume() => Engine.Current.IsPaused = false;

    public void Quit() => Engine.Current.RequestQuit();
}

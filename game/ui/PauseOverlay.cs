using System.Numerics;
using Kiln;
using Kiln.Storage;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The small overlay shown while the game is paused, with resume, the sound setting (volume steps
/// and mute, remembered across runs) and quit. It fades and pops in in real time, since game time
/// stands still while paused.
/// </summary>
public sealed class PauseOverlay : Component
{
    /// <summary>Seconds of the overlay's fade and pop when it appears.</summary>
    public const float AppearSeconds = 0.22f;

    public required SceneObject overlay;
    public required UiImage dim;
    public required UiImage card;
    public required Label volumeText, muteText;
    float shown = 1f;

    /// <summary>Builds the overlay, hidden, over everything else on <paramref name="canvas"/>.</summary>
    public static PauseOverlay Build(SceneObject canvas)
    {
        var overlay = new SceneObject("Pause Overlay", canvas.Transform);
        var dim = UiStyle.Image(overlay.Transform, "Dim", new Vector2(Canvas.ReferenceWidth * 3, Canvas.ReferenceHeight * 3), new Color(0.05f, 0.06f, 0.12f, 0.6f), 0f, Vector2.Zero);
        dim.Anchor = Anchor.FullScreen;
        dim.RaycastTarget = true; // swallows taps meant for the game below
        var card = UiStyle.Panel(overlay.Transform, new Vector2(760, 900));
        // Dark text on the light card, with a gold face so it reads as the title.
        var title = UiStyle.Title(card.Transform, "PAUSED", 110, UiStyle.Gold);
        title.Outline = true;
        title.OutlineColor = UiStyle.TextDark;
        title.OutlineWidth = 6f;
        title.Transform.LocalPosition = new Vector3(0, 290, 0);
        var resume = UiStyle.PrimaryButton(card.Transform, "RESUME", new Vector2(520, 150), UiStyle.Green);
        resume.Transform.LocalPosition = new Vector3(0, 20, 0);

        var volume = UiStyle.PrimaryButton(card.Transform, "VOLUME", new Vector2(320, 130), UiStyle.Blue);
        volume.Transform.LocalPosition = new Vector3(-100, -165, 0);
        var volumeText = volume.GetComponentInChildren<Label>()!;
        volumeText.FontSize = 50;
        volumeText.AutoFit = true;
        var mute = UiStyle.PrimaryButton(card.Transform, "MUTE", new Vector2(190, 130), UiStyle.Purple);
        mute.Transform.LocalPosition = new Vector3(165, -165, 0);
        var muteText = mute.GetComponentInChildren<Label>()!;
        muteText.FontSize = 46;
        muteText.AutoFit = true;

        var quit = UiStyle.PrimaryButton(card.Transform, "QUIT", new Vector2(520, 150), UiStyle.Red);
        quit.Transform.LocalPosition = new Vector3(0, -340, 0);

        var ui = canvas.AddComponent(new PauseOverlay { overlay = overlay, dim = dim, card = card, volumeText = volumeText, muteText = muteText });
        resume.OnClick = ui.Resume;
        volume.OnClick = () => { SoundSetting.NextVolume(SettingsStore.Default); ui.ShowSound(); };
        mute.OnClick = () => { SoundSetting.ToggleMute(SettingsStore.Default); ui.ShowSound(); };
        quit.OnClick = ui.Quit;
        return ui;
    }

    protected override void Awake()
    {
        SoundSetting.Load(SettingsStore.Default);
        ShowSound();
        overlay.SetActive(false);
        Engine.Current.PausedChanged += OnPausedChanged;
    }

    protected override void OnDestroy()
    {
        if (Engine.HasCurrent) Engine.Current.PausedChanged -= OnPausedChanged;
    }

    // Real time: the game's clock is stopped while the overlay shows.
    protected override void Update()
    {
        if (shown >= 1f || overlay.IsDestroyed || !overlay.ActiveSelf) return;
        shown = MathF.Min(1f, shown + Time.UnscaledDeltaTime / AppearSeconds);
        Pose(shown);
    }

    void Pose(float u)
    {
        dim.Alpha = u;
        card.Alpha = MathF.Min(1f, u * 1.6f);
        // Out-back: a little past full size, then settling.
        const float c = 1.7f;
        float t = u - 1f;
        float s = 1f + (c + 1f) * t * t * t + c * t * t;
        card.Transform.LocalScale = new Vector3(0.85f + 0.15f * s, 0.85f + 0.15f * s, 1f);
    }

    void ShowSound()
    {
        volumeText.Text = $"VOLUME {(int)MathF.Round(SoundSetting.Volume * 100f)}%";
        muteText.Text = SoundSetting.Muted ? "MUTED" : "MUTE";
    }

    void OnPausedChanged(bool paused)
    {
        if (overlay.IsDestroyed) return;
        overlay.SetActive(paused);
        if (!paused) return;
        shown = 0f;
        Pose(0f);
        ShowSound();
    }

    public void Resume() => Engine.Current.IsPaused = false;

    public void Quit() => Engine.Current.RequestQuit();
}

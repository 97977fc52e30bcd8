using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>Builds the canvas: dimming background, the phase panels in phase order, the gold counter and its change label.</summary>
public static class Hud
{
    public static SceneObject Build()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var bg = UiStyle.Image(root, "Dim", new Vector2(Canvas.ReferenceWidth * 3, Canvas.ReferenceHeight * 3), new Color(0.05f, 0.06f, 0.12f, 1f), 0f, Vector2.Zero);
        bg.Alpha = 0f;

        var menu = MenuPanel(root);
        var merge = Ui_Merge.Build(root);
        var game = GamePanel(root);
        var end = Ui_EndGame.Build(root);

        // The counter keeps to the window's corner, not the canvas box's, in any window shape.
        var screen = ScreenArea(root);
        var counter = UiStyle.CoinCounter(screen.Transform, "0", new Vector2(330, 110), out var goldText);
        counter.Anchor = Anchor.TopRight;
        counter.Transform.LocalPosition = new Vector3(-200, -110, 0);
        // Opaque, so the scene never shows through the number.
        counter.Color = new Color(0.16f, 0.14f, 0.24f, 1f);
        counter.BottomColor = new Color(0.10f, 0.09f, 0.16f, 1f);

        // Under the counter, drifting further down as it fades: never over the number.
        var plus = UiStyle.TextLabel(counter.Transform, "Gold Change", "+0", 64, UiStyle.Gold);
        plus.Transform.LocalPosition = new Vector3(40, -105, 0);
        plus.Outline = true;
        plus.SceneObject.AddComponent<RiseAndFade>().Distance = -40f;
        plus.SceneObject.SetActive(false);

        canvasObject.AddComponent(new UiManager
        {
            Uis = [menu, merge, game, end],
            bg = bg,
            goldText = goldText,
            plusGold = plus,
        });
        // Over the panels and the counter: the claimed sword is the only thing on screen for a moment.
        ClaimReveal.Build(root);
        PauseOverlay.Build(canvasObject);

        // Over everything until the scene has started, in the colour and words of the window's first frame.
        var curtain = UiStyle.Image(root, "Loading Curtain", Vector2.Zero, Kiln.Rendering.RenderSettings.SkyHorizon, 0f, Vector2.Zero);
        curtain.Anchor = Anchor.FullScreen;
        var loading = UiStyle.TextLabel(curtain.Transform, "Loading", "Loading...", 90, UiStyle.Darken(Kiln.Rendering.RenderSettings.SkyTop, 0.55f));
        loading.Anchor = Anchor.Center;
        curtain.SceneObject.AddComponent<LoadingCurtain>();
        return canvasObject;
    }

    /// <summary>Height above the window's bottom edge, in canvas units, of the run's bottom bar (the forging bars, then the sword's health).</summary>
    public const float BottomBarHeight = 170f;

    /// <summary>An invisible element covering the whole window: what is anchored under it keeps to the window's edges.</summary>
    public static UiElement ScreenArea(Transform parent)
    {
        var o = new SceneObject("Screen Area", parent);
        return o.AddComponent(new UiElement { Anchor = Anchor.FullScreen });
    }

    static Ui_Menu MenuPanel(Transform root)
    {
        var panel = new SceneObject("Ui_Menu", root);
        // The card is the panel's sibling, so it can leave with a tween after the panel hides.
        var card = new SceneObject("Title Card", root).AddComponent(new UiElement { Anchor = Anchor.Stretch, Size = Vector2.Zero });
        var title = UiStyle.Title(card.Transform, "FORGERUN", 150, UiStyle.Gold);
        title.Anchor = Anchor.Top;
        title.Transform.LocalPosition = new Vector3(0, -420, 0);
        var sub = UiStyle.TextLabel(card.Transform, "Tagline", "merge - mine - forge - slice", 52, Color.White);
        sub.Anchor = Anchor.Top;
        sub.Transform.LocalPosition = new Vector3(0, -560, 0);
        sub.Outline = true;
        var tap = UiStyle.TextLabel(card.Transform, "Tap To Start", "TAP TO START", 84, Color.White);
        tap.Anchor = Anchor.Bottom;
        tap.Transform.LocalPosition = new Vector3(0, 380, 0);
        tap.Outline = true;
        tap.SceneObject.AddComponent<Pulse>();
        return panel.AddComponent(new Ui_Menu { titleCard = card });
    }

    static Ui_Game GamePanel(Transform root)
    {
        var panel = new SceneObject("Ui_Game", root);
        // Anchored to the window, not the canvas box: in a tall or wide window the box is a
        // letterbox in the middle, and the labels would float over the track.
        var screen = ScreenArea(panel.Transform);
        // Top left, across from the gold counter, so neither covers the other on a narrow screen.
        var level = UiStyle.TextLabel(screen.Transform, "Level", "Level 1", 80, Color.White);
        level.Anchor = Anchor.TopLeft;
        level.Size = new Vector2(340, 104);
        level.AutoFit = true;
        level.Transform.LocalPosition = new Vector3(210, -110, 0);
        level.Outline = true;
        level.SceneObject.SetActive(false);

        // At the bottom, over the track already run: the top of the window is where the
        // obstacles come from.
        var barGroup = new SceneObject("Sword Health", screen.Transform);
        barGroup.AddComponent(new UiElement { Size = new Vector2(640, 70), Anchor = Anchor.Bottom });
        barGroup.Transform.LocalPosition = new Vector3(0, BottomBarHeight, 0);
        var barBack = UiStyle.ProgressBar(barGroup.Transform, new Vector2(640, 70), UiStyle.Red);
        var fill = barBack.Transform.ChildCount > 0 ? barBack.Transform.GetChild(0).SceneObject.GetComponent<UiImage>()! : barBack;
        var healthText = UiStyle.TextLabel(barGroup.Transform, "Health Text", "0/0", 48, Color.White);
        barGroup.SetActive(false);

        var progress = RunProgress.Build(screen.Transform);
        progress.SceneObject.SetActive(false);
        var hint = SteerHint.Build(screen.Transform);

        return panel.AddComponent(new Ui_Game
        {
            levelText = level,
            swordHealthBar = fill,
            swordHealthBarParent = barGroup,
            swordHealthText = healthText,
            runProgress = progress,
            steerHint = hint,
        });
    }
}

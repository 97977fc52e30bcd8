using System.Numerics;
using Kiln;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The moment a bonus item is claimed: over a dark backdrop the earned sword grows in with a glow,
/// under a "NEW SWORD!" caption and the model's level, and after a short while (or a tap) it fades
/// and the workshop is the player's. The claim itself (better sword, next level, next bonus item)
/// is already made and saved when this shows, so closing the game here loses nothing. While it
/// shows, its backdrop takes the pointer, so nothing behind it is picked. Main thread only.
/// </summary>
public sealed class ClaimReveal : Component
{
    /// <summary>How long the reveal stays unless tapped away.</summary>
    public const float ShowSeconds = 1.8f;
    /// <summary>Taps this soon after it appears are the claim's own and do not close it.</summary>
    public const float TapGraceSeconds = 0.35f;
    const float FadeSeconds = 0.25f;

    /// <summary>The running engine's reveal, or null.</summary>
    public static ClaimReveal? I => EngineInstance<ClaimReveal>.Value;

    public required UiImage backdrop;
    public required UiImage glow;
    public required UiImage picture;
    public required Label caption;
    public required Label level;

    float shownFor;
    bool closing;

    /// <summary>Whether the reveal is on screen (growing in, standing or fading).</summary>
    public bool IsShowing => backdrop.SceneObject.ActiveSelf;

    protected override void Awake() => EngineInstance<ClaimReveal>.Set(this);
    protected override void OnDestroy() => EngineInstance<ClaimReveal>.Release(this);

    protected override void Start()
    {
        if (GameManager.TryGet(out var gameManager)) gameManager.OnGamePhaseChange += OnOnGamePhaseChange;
    }

    /// <summary>The reveal belongs to the workshop's first moment: any other phase takes it away at once.</summary>
    public void OnOnGamePhaseChange(GamePhase phase)
    {
        if (phase == GamePhase.Merge || !IsShowing) return;
        backdrop.Transform.KillTweens();
        closing = true;
        backdrop.SceneObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="earned"/> (the earned item's colour picture) as sword model <paramref name="modelLevel"/> (0-based).</summary>
    public void Show(UiTexture? earned, int modelLevel)
    {
        picture.Texture = earned;
        level.Text = $"SWORD LEVEL {modelLevel + 1}";
        shownFor = 0f;
        closing = false;
        backdrop.SceneObject.SetActive(true);
        backdrop.Transform.KillTweens();
        backdrop.Alpha = 0f;
        backdrop.FadeTo(1f, 0.15f);
        picture.Transform.KillTweens();
        picture.Transform.LocalScale = new Vector3(0.2f);
        picture.Transform.ScaleTo(Vector3.One, 0.45f).SetEase(Ease.OutBack);
        glow.Transform.KillTweens();
        glow.Transform.LocalScale = new Vector3(0.6f);
        glow.Transform.ScaleTo(Vector3.One, 0.6f).SetEase(Ease.OutBack);
        caption.Transform.KillTweens();
        caption.Transform.LocalScale = Vector3.Zero;
        caption.Transform.ScaleTo(Vector3.One, 0.35f).SetDelay(0.2f).SetEase(Ease.OutBack);
    }

    protected override void Update()
    {
        if (closing || !IsShowing) return;
        shownFor += Time.DeltaTime;
        if (shownFor >= ShowSeconds || (shownFor >= TapGraceSeconds && Kiln.Input.PointerPressed)) Close();
    }

    /// <summary>Fades the reveal away; the workshop behind it takes the pointer again once it is gone.</summary>
    public void Close()
    {
        if (closing || !IsShowing) return;
        closing = true;
        backdrop.Transform.KillTweens();
        backdrop.FadeTo(0f, FadeSeconds).OnComplete(() => backdrop.SceneObject.SetActive(false));
    }

    /// <summary>Builds the reveal under the canvas <paramref name="root"/>, hidden until an item is claimed.</summary>
    public static ClaimReveal Build(Transform root)
    {
        // The component stays awake on its holder; what shows is the backdrop and all on it.
        var holder = new SceneObject("Claim Reveal", root);
        var backdrop = UiStyle.Image(holder.Transform, "Backdrop", Vector2.Zero, new Color(0.06f, 0.05f, 0.14f, 0.92f), 0f, Vector2.Zero);
        backdrop.Anchor = Anchor.FullScreen;
        backdrop.RaycastTarget = true;
        var o = backdrop.SceneObject;

        var caption = UiStyle.Title(o.Transform, "NEW SWORD!", 130f, UiStyle.Gold, "Caption");
        caption.Transform.LocalPosition = new Vector3(0f, 560f, 0f);

        // A warm halo behind the sword: a soft shadow with no offset around a bright card.
        var glow = UiStyle.Image(o.Transform, "Glow", new Vector2(520f, 820f), Color.FromHex("FFF1C9"), 90f, new Vector2(0f, 10f));
        glow.BottomColor = Color.FromHex("FFD36B");
        glow.ShadowColor = new Color(1f, 0.82f, 0.35f, 0.85f);
        glow.ShadowOffset = Vector2.Zero;
        glow.ShadowSoftness = 120f;
        var picture = UiStyle.Image(o.Transform, "Sword", new Vector2(300f, 638f), Color.White, 0f, new Vector2(0f, 10f));

        var level = UiStyle.TextLabel(o.Transform, "Level", "SWORD LEVEL 2", 84f, Color.White);
        level.Transform.LocalPosition = new Vector3(0f, -520f, 0f);
        level.Outline = true;
        level.OutlineColor = UiStyle.Darken(UiStyle.Orange, 0.45f);
        level.OutlineWidth = 6f;
        level.Embolden = 2.5f;
        var hint = UiStyle.TextLabel(o.Transform, "Hint", "Every sword you forge is this good now", 50f, Color.FromHex("E8E2FF"));
        hint.Transform.LocalPosition = new Vector3(0f, -620f, 0f);

        var reveal = holder.AddComponent(new ClaimReveal { backdrop = backdrop, glow = glow, picture = picture, caption = caption, level = level });
        o.SetActive(false);
        return reveal;
    }
}

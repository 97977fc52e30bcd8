using System.Numerics;
using Kiln;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The title panel: shown and hidden by scale. Its title card (the name, the tagline, "TAP TO
/// START") stands apart from the panel, so that when the panel hides the card can still fly up
/// and fade out before it is switched off.
/// </summary>
public sealed class Ui_Menu : UiBase
{
    /// <summary>Seconds the title card takes to leave.</summary>
    public const float LeaveSeconds = 0.35f;

    /// <summary>The title card; null for a panel without one.</summary>
    public UiElement? titleCard;

    public override void ShowUi()
    {
        Transform.ScaleTo(Vector3.One, 0f);
        if (titleCard == null) return;
        Tween.KillAll(titleCard.SceneObject);
        titleCard.SceneObject.SetActive(true);
        titleCard.Transform.LocalPosition = Vector3.Zero;
        titleCard.Alpha = 1f;
    }

    public override void HideUi()
    {
        Transform.ScaleTo(Vector3.Zero, 0f);
        if (titleCard == null || !titleCard.SceneObject.ActiveSelf || titleCard.Alpha <= 0f) return;
        var card = titleCard;
        card.Transform.MoveLocalTo(new Vector3(0f, 700f, 0f), LeaveSeconds).SetEase(Ease.InBack);
        card.FadeTo(0f, LeaveSeconds).OnComplete(() => card.SceneObject.SetActive(false));
    }
}

using System.Numerics;
using Kiln.Tweens;

namespace Forgerun;

/// <summary>The title panel: shown and hidden by scale.</summary>
public sealed class Ui_Menu : UiBase
{
    public override void ShowUi() => Transform.ScaleTo(Vector3.One, 0f);
    public override void HideUi() => Transform.ScaleTo(Vector3.Zero, 0f);
}

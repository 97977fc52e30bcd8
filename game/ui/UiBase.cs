using Kiln;

namespace Forgerun;

/// <summary>Base of the phase panels: <see cref="UiManager"/> shows the current phase's panel and hides the rest.</summary>
public abstract class UiBase : Component
{
    public virtual void ShowUi() { }
    public virtual void HideUi() { }
}

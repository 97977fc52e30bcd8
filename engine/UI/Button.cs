namespace Kiln.UI;

/// <summary>
/// A tappable element. It draws nothing itself: its look is its children (see
/// <see cref="UiStyle.PrimaryButton"/>). A press that lands on it (or on a child that is a raycast
/// target) is held by the button, which shrinks to <see cref="PressedScale"/> while the pointer
/// stays over it; releasing over it fires <see cref="OnClick"/> once, releasing elsewhere does
/// nothing. Taps come from <see cref="Input"/>, so buttons work under the headless host. Main
/// thread only.
/// </summary>
public sealed class Button : UiElement
{
    public const float PressedScale = 0.95f;

    public Button() { RaycastTarget = true; }

    /// <summary>What a click does; the game binds its public operations here (<c>button.OnClick += shop.Buy</c>).</summary>
    public Action? OnClick { get; set; }

    /// <summary>A button that is not interactable still blocks taps but never presses or fires.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool IsHeld => Engine.HasCurrent && Engine.Current.GetSystem<UiSystem>()?.PressedButton == this;

    internal void Click()
    {
        var handlers = OnClick;
        if (handlers == null) return;
        // Each listener on its own, so one failing does not silence the others.
        foreach (var d in handlers.GetInvocationList())
            Engine.Guard(this, "OnClick", (Action)d);
    }

    protected internal override void OnDisable() => SetPressed(false, PressedScale);
}

using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Each time its object is activated, the element pops, rises by <see cref="Distance"/> over
/// <see cref="Duration"/> seconds of real time and fades out in the second half, then (by
/// default) deactivates its object, back at its start position and alpha. Made for change labels
/// such as "+20" next to a counter: deactivate, set the text, activate again to replay. Main
/// thread only.
/// </summary>
public sealed class RiseAndFade : Component
{
    UiElement? element;
    Vector3 start;
    float elapsed;
    bool running;

    public float Distance { get; set; } = 90f;
    public float Duration { get; set; } = 0.9f;
    public bool DeactivateAtEnd { get; set; } = true;

    protected internal override void OnEnable()
    {
        element = GetComponent<UiElement>();
        start = Transform.LocalPosition;
        elapsed = 0f;
        running = true;
        if (element != null) { element.Alpha = 1f; element.Pop(0.25f, 0.25f); }
    }

    protected internal override void OnDisable()
    {
        if (!running) return;
        running = false;
        Transform.LocalPosition = start;
        if (element != null) element.Alpha = 1f;
    }

    protected internal override void Update()
    {
        if (!running) return;
        elapsed += Time.UnscaledDeltaTime;
        float u = Math.Clamp(elapsed / MathF.Max(Duration, 1e-4f), 0f, 1f);
        float rise = 1f - (1f - u) * (1f - u);
        Transform.LocalPosition = start + new Vector3(0f, Distance * rise, 0f);
        if (element != null) element.Alpha = u < 0.5f ? 1f : 1f - (u - 0.5f) * 2f;
        if (u < 1f) return;
        if (DeactivateAtEnd) SceneObject.SetActive(false);
        else running = false;
    }
}

using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// The round level badge of one item, drawn on the screen canvas at the item's corner: it follows
/// the item wherever it is dragged, pops with it and is hidden while the item is off the board.
/// </summary>
public sealed class ItemBadge : Component
{
    public MergeItem? item;
    /// <summary>Where the badge's centre sits relative to the item's origin, in world units at rest size: inside the cell's near right corner.</summary>
    public Vector3 offset = new(0.5f, 0.02f, -0.5f);
    /// <summary>The badge's diameter in world units at the item, so it keeps to its cell in any window size.</summary>
    public float diameter = 0.6f;

    UiElement? element;

    protected override void Awake() => element = GetComponent<UiElement>();

    // After the drag (update) and the camera's tweens, so the badge sits on this frame's picture.
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var canvas = element?.Canvas;
        float pop = item == null ? 0f : item.PopScale;
        if (item == null || camera == null || canvas == null || pop <= 0f)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        var screen = camera.WorldToScreenPoint(item.Transform.Position + offset * pop);
        if (screen.Z <= 0f)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        var at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        Transform.LocalPosition = new Vector3(at, 0f);
        // Measured across the screen at the badge, where the view does not foreshorten.
        var right = camera.WorldToScreenPoint(item.Transform.Position + offset * pop + camera.Transform.Right * diameter);
        float pixels = MathF.Abs(right.X - screen.X);
        float size = element!.Size.X * canvas.Layout.Scale;
        float scale = size > 0f ? pop * pixels / size : pop;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

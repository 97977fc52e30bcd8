using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// Keeps a UI element on its canvas over a point of the world (the health bar over an object on
/// the track), and hides it while that point is behind the camera.
/// </summary>
public sealed class WorldBar : Component
{
    /// <summary>The object the element stands over.</summary>
    public Transform? target;
    /// <summary>Offset from the target's position, in world units.</summary>
    public Vector3 offset = new(0f, 2f, 0f);

    UiElement? element;
    Vector3 restScale = Vector3.One;

    protected override void Awake()
    {
        element = GetComponent<UiElement>();
        restScale = Transform.LocalScale;
    }

    // After the sword, the character and the camera rig have moved, so the bar sits on this frame's picture.
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        var canvas = element?.Canvas;
        if (target == null || camera == null || canvas == null) return;
        var screen = camera.WorldToScreenPoint(target.Position + offset);
        if (screen.Z <= 0f)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        var at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        Transform.LocalPosition = new Vector3(at, 0f);
        Transform.LocalScale = restScale;
    }
}

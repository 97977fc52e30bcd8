using System.Numerics;
using Kiln;
using Kiln.UI;

namespace Forgerun;

/// <summary>
/// Holds a screen-canvas element over a point of the 3D world (a gate's number, the main gate's
/// forging bars): placed each frame where the point appears, scaled with its distance, hidden
/// while the point is behind the camera, too far, or its object is inactive, and removed with
/// the object it follows.
/// </summary>
public sealed class WorldAnchor : Component
{
    public Transform? target;
    /// <summary>The point followed, in the target's local space.</summary>
    public Vector3 offset;
    /// <summary>The distance at which the element shows at its own size.</summary>
    public float referenceDistance = 12f;
    /// <summary>Beyond this distance the element is hidden.</summary>
    public float maxDistance = 45f;
    /// <summary>
    /// Within this distance a label's text keeps at least the readable line height, however far a
    /// narrow window's camera stands back; beyond it the floor falls off with distance as the
    /// element itself does, so far labels stay small and do not crowd the view.
    /// </summary>
    public float readableWithin = 40f;
    /// <summary>
    /// When above 0, the element's width follows this many world units across the view at the
    /// point, so a caption wraps inside its own piece (a gate's panel) instead of running into
    /// the next one's.
    /// </summary>
    public float worldWidth;
    /// <summary>
    /// A piece the point stands behind (the small gates' names behind the castle): while it is
    /// opaque and between the camera and the point the element is hidden, since a screen label
    /// is drawn over everything and would sit on the piece itself, naming what is shown there.
    /// </summary>
    public SeeThrough? behind;
    /// <summary>
    /// Fade out where the element would cover the running character: a screen label is drawn
    /// over everything, and a gate's number the character runs under sat on its head.
    /// </summary>
    public bool clearOfCharacter;
    /// <summary>The gap to the character, as a share of the screen height, over which the element fades back in.</summary>
    public float clearFade = 0.05f;

    UiElement? element;
    ScreenFootprint? footprint;
    Vector3 restScale = Vector3.One;

    protected override void Awake()
    {
        element = GetComponent<UiElement>();
        restScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    // After the character, the camera rig and the tweens have moved, so the element sits on this frame's picture.
    protected override void LateUpdate()
    {
        if (target == null || target.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var camera = Camera.Main;
        var canvas = element?.Canvas;
        if (camera == null || canvas == null || !target.SceneObject.ActiveInHierarchy) { Hide(); return; }
        var world = target.TransformPoint(offset);
        float distance = Vector3.Distance(camera.Transform.Position, world);
        var screen = camera.WorldToScreenPoint(world);
        if (screen.Z <= 0f || distance > maxDistance) { Hide(); return; }
        if (behind != null && !behind.IsDestroyed && behind.Alpha > 0.5f && behind.Hides(camera.Transform.Position, world)) { Hide(); return; }
        var at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        Transform.LocalPosition = new Vector3(at, 0f);
        float s = Math.Clamp(referenceDistance / Math.Max(distance, 0.01f), 0.15f, 2.5f);
        if (element is Label label && label.MinPixelSize > 0f && restScale.Y > 0f)
        {
            float rest = label.RestPixelSize(canvas.Layout) * restScale.Y;
            if (rest > 0f) s = MathF.Max(s, label.MinPixelSize / rest * MathF.Min(1f, readableWithin / Math.Max(distance, 0.01f)));
        }
        Transform.LocalScale = new Vector3(restScale.X * s, restScale.Y * s, 1f);
        if (worldWidth > 0f && element != null && restScale.X > 0f)
        {
            var right = Vector3.Transform(Vector3.UnitX, camera.Transform.Rotation) * (worldWidth * 0.5f);
            var a = camera.WorldToScreenPoint(world - right);
            var b = camera.WorldToScreenPoint(world + right);
            float across = MathF.Abs(b.X - a.X) / MathF.Max(canvas.Layout.Scale, 1e-6f);
            element.Size = new Vector2(across / (restScale.X * s), element.Size.Y);
        }
        if (clearOfCharacter && element != null) element.Alpha = ClearAlpha(element);
    }

    // By the gap in this frame's picture, not by a fade over time: the element is clear the frame it touches the character.
    float ClearAlpha(UiElement e)
    {
        if (!EngineInstance<PlayerController>.TryGet(out var player)) return 1f;
        footprint ??= player.SceneObject.GetComponent<ScreenFootprint>();
        if (footprint?.Box is not { } character) return 1f;
        float gap = ScreenBox.Gap(e.ScreenRect, character);
        return Math.Clamp(gap / MathF.Max(1f, clearFade * Input.ScreenHeight), 0f, 1f);
    }

    void Hide() => Transform.LocalScale = Vector3.Zero;
}

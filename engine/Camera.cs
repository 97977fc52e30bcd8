using System.Numerics;

namespace Kiln;

/// <summary>
/// A perspective camera looking along its object's +z with +y up. The maths (view, projection,
/// world↔screen, rays through screen points) is the same headless and in the window; screen
/// points are pixels with the origin at the bottom left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    /// <summary>Cameras draw in ascending depth; the main camera is the enabled one with the lowest depth.</summary>
    public float Depth { get; set; }

    /// <summary>The running engine's first enabled camera by depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            foreach (var c in engine.Cameras)
                if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    protected internal override void OnEnable() { var all = SceneObject.Engine.Cameras; if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => SceneObject.Engine.Cameras.Remove(this);
    protected internal override void OnDestroy() => SceneObject.Engine.Cameras.Remove(this);

    static Vector2 Screen => new(Math.Max(1, Kiln.Input.ScreenWidth), Math.Max(1, Kiln.Input.ScreenHeight));

    public float Aspect => Screen.X / Screen.Y;

    /// <summary>World → camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Left-handed perspective projection for the current screen's aspect.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    /// <summary>Pixels (origin bottom left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var s = Screen;
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float nx = p.X / (z * tan * Aspect), ny = p.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f * s.X, (ny + 1f) * 0.5f * s.Y, p.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = CameraSpaceDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through pixel <paramref name="screen"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = CameraSpaceDirection(screen); // z = 1
        var worldDir = Vector3.Transform(dir, Transform.Rotation);
        return new Ray(Transform.Position + worldDir * NearClip, worldDir);
    }

    Vector3 CameraSpaceDirection(Vector2 screen)
    {
        var s = Screen;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = screen.X / s.X * 2f - 1f, ny = screen.Y / s.Y * 2f - 1f;
        return new Vector3(nx * tan * Aspect, ny * tan, 1f);
    }
}

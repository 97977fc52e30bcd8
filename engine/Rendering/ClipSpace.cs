using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// The matrices handed to OpenGL. Kiln's world is left-handed (+z forward) and OpenGL's eye space
/// is right-handed (looking down −z), so the view gets a z mirror after the camera transform:
/// the picture then matches <see cref="Camera.WorldToScreenPoint"/> exactly, and the mirror flips
/// the on-screen winding of every triangle, which the renderer answers by culling GL's front
/// faces instead of its back faces. Matrices here are System.Numerics row-vector matrices; raylib
/// wants them transposed (<see cref="ToRaylib"/>).
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> pure maths; any thread.</para>
/// </remarks>
internal static class ClipSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → OpenGL eye space for a Kiln view matrix.</summary>
    public static Matrix4x4 GlView(Matrix4x4 kilnView) => kilnView * MirrorZ;

    /// <summary>OpenGL's perspective (eye looks down −z, depth −1..1), row-vector form.</summary>
    public static Matrix4x4 GlPerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL's orthographic box (eye looks down −z, depth −1..1), row-vector form.</summary>
    public static Matrix4x4 GlOrthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }

    /// <summary>The camera's OpenGL view and projection for a screen of the given size.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) ForCamera(Camera camera, float aspect) =>
        (GlView(camera.ViewMatrix), GlPerspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip));

    /// <summary>Pixel (origin bottom left) of a world point through OpenGL matrices, as the GPU places it.</summary>
    public static Vector2 ToPixel(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (clip.Y / clip.W + 1f) * 0.5f * height);
    }

    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}

using System.Numerics;
using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>
/// Draws live particles through raylib's immediate batch: lit little cubes (each face shaded on
/// the CPU with the same face ratios as the meshes) or camera-facing squares. Used by the
/// <see cref="Renderer"/> inside its 3D pass; main thread only.
/// </summary>
internal sealed class ParticleBatch
{
    /// <summary>
    /// Paired by index with FaceUps: each up is a unit vector at right angles to its normal, which
    /// the cross product in DrawSystem relies on.
    /// </summary>
    static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    static readonly Vector3[] FaceUps = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitY];

    /// <summary>
    /// Scratch list, refilled by each Draw and kept to avoid a new allocation per frame.
    /// </summary>
    readonly List<ParticleSystem> translucent = new();

    public void Draw(List<ParticleSystem> systems, Camera camera, FaceShading shading)
    {
        translucent.Clear();
        foreach (var ps in systems)
        {
            if (ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            if (ps.FadeOverLifetime || ps.StartColor.A < 0.999f) { translucent.Add(ps); continue; }
            DrawSystem(ps, camera, shading);
        }
        // Faded bits last, so that what they cover is already drawn.
        foreach (var ps in translucent) DrawSystem(ps, camera, shading);
    }

    static void DrawSystem(ParticleSystem ps, Camera camera, in FaceShading shading)
    {
        if (ps.RenderMode == ParticleRenderMode.Billboard)
        {
            var right = camera.Transform.Right;
            var up = camera.Transform.Up;
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                float s = ps.SizeOf(p) * 0.5f;
                if (s <= 0f) continue;
                var c = ps.ColorOf(p);
                if (!ps.Unlit) c = Shade(c, -camera.Transform.Forward, shading);
                Quad(p.Position, right * s, up * s, c);
            }
            Rlgl.End();
            return;
        }

        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            float s = ps.SizeOf(p) * 0.5f;
            if (s <= 0f) continue;
            var baseColor = ps.ColorOf(p);
            var spin = Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Angle);
            for (int f = 0; f < 6; f++)
            {
                var n = Vector3.Transform(FaceNormals[f], spin);
                var v = Vector3.Transform(FaceUps[f], spin);
                var u = Vector3.Cross(v, n);
                var c = ps.Unlit ? baseColor : Shade(baseColor, n, shading);
                Quad(p.Position + n * s, u * s, v * s, c);
            }
        }
        Rlgl.End();
    }

    static void Quad(Vector3 centre, Vector3 u, Vector3 v, Color c)
    {
        Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
        // The corners follow the perimeter; another order would cross the quad's edges.
        Vertex(centre - u - v);
        Vertex(centre + u - v);
        Vertex(centre + u + v);
        Vertex(centre - u + v);
    }

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>The mesh shader's shading, worked out once per face.</summary>
    static Color Shade(Color albedo, Vector3 n, in FaceShading shading)
    {
        float k = Math.Min(shading.Brightness(n), 1f);
        return new Color(albedo.R * k, albedo.G * k, albedo.B * k, albedo.A);
    }

    /// <summary>
    /// Adding 0.5 makes the truncating cast round: 0.5 becomes 128.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);
}

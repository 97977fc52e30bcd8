using System.Numerics;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Window;

/// <summary>
/// Painted colours reach the screen as painted: the face of a voxel turned most to the light shows
/// its palette colour exactly, and the other faces show it darkened by one ratio for all channels.
/// </summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class LitColourWindowTests
{
    static readonly (string Name, byte R, byte G, byte B)[] Paints = [("olive", 178, 197, 83), ("yellow", 252, 204, 48)];

    // Top, the face towards the camera (−z) and the right face (+x): the three a player sees.
    static readonly Vector3[] Faces = [Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX];

    [WindowFact]
    public void The_lit_face_of_a_cube_shows_its_palette_colour_and_the_others_a_fixed_share_of_it()
    {
        // The scene cache's copy, and multisampling forced on the software renderer: both must keep the colour.
        foreach (bool multisampling in new[] { false, true }) Check(multisampling);
    }

    static void Check(bool multisampling)
    {
        var centres = new Vector2[Paints.Length, Faces.Length];
        FaceShading shading = default;
        var shot = WindowRun.Screenshot($"lit-colours-{(multisampling ? "msaa" : "plain")}", _ =>
        {
            RenderSettings.FogDensity = 0f;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(7f, 7f, -11f);
            cam.Transform.LookAt(new Vector3(0f, 0f, 0f));
            // The game's sun: from above, behind the left shoulder.
            var sun = new SceneObject("Sun").AddComponent(new DirectionalLight { Color = Color.FromHex("FFF1DC"), Intensity = 0.35f });
            sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
            shading = FaceShading.From(sun.Direction, sun.Color * sun.Intensity, RenderSettings.AmbientSky, RenderSettings.AmbientGround);
            for (int i = 0; i < Paints.Length; i++)
            {
                var (name, r, g, b) = Paints[i];
                // As the voxel mesher gives them: the colour in the vertices, a white material.
                var mesh = Primitives.Box(new Vector3(2f));
                mesh.Colors = Enumerable.Repeat(new Color(r / 255f, g / 255f, b / 255f), mesh.VertexCount).ToArray();
                DemoScene.Add(name, mesh, Color.White, new Vector3(-1.6f + 3.2f * i, 0f, 0f));
            }
        }, frames: 3, antialiasing: multisampling, configure: h =>
        {
            h.Options.SoftwareAntialiasing = multisampling;
            h.FrameDrawn += _ =>
            {
                for (int i = 0; i < Paints.Length; i++)
                    for (int f = 0; f < Faces.Length; f++)
                    {
                        var p = Camera.Main!.WorldToScreenPoint(new Vector3(-1.6f + 3.2f * i, 0f, 0f) + Faces[f]);
                        centres[i, f] = new Vector2(p.X, p.Y);
                    }
            };
        });

        for (int i = 0; i < Paints.Length; i++)
        {
            var (name, r, g, b) = Paints[i];
            for (int f = 0; f < Faces.Length; f++)
            {
                float ratio = shading.Brightness(Faces[f]);
                var expected = (R: r * ratio, G: g * ratio, B: b * ratio);
                // A small patch around the face's centre: every pixel of it, not only their average.
                for (int dy = -3; dy <= 3; dy++)
                    for (int dx = -3; dx <= 3; dx++)
                    {
                        var seen = shot.GetPixel((int)centres[i, f].X + dx, (int)centres[i, f].Y + dy);
                        var (sr, sg, sb) = (seen.R * 255f, seen.G * 255f, seen.B * 255f);
                        string where = $"{name} face {Faces[f]} at {centres[i, f]} (multisampling {multisampling}): saw ({sr:0}, {sg:0}, {sb:0}), painted ({r}, {g}, {b}), expected × {ratio:0.000}";
                        Assert.True(sr <= r + 0.5f && sg <= g + 0.5f && sb <= b + 0.5f, "a channel above the palette: " + where);
                        Assert.True(Math.Abs(sr - expected.R) <= 1.5f && Math.Abs(sg - expected.G) <= 1.5f && Math.Abs(sb - expected.B) <= 1.5f, where);
                    }
            }
        }
        Assert.Equal(1f, shading.Brightness(Vector3.UnitY), 4);
        // The shaded faces are clearly darker, but not black: the three faces read apart.
        Assert.InRange(shading.Brightness(-Vector3.UnitZ), 0.6f, 0.95f);
        Assert.InRange(shading.Brightness(Vector3.UnitX), 0.5f, shading.Brightness(-Vector3.UnitZ) - 0.03f);
    }
}

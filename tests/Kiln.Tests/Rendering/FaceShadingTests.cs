/*
 * Checks how FaceShading.From turns a light's travel direction, its colour and the sky and ground
 * ambient colours into one brightness per surface normal. The theory runs a range of light setups
 * and pins the scale: the brightest axis face gets 1 and no sampled slanted normal gets more. The
 * facts compare coloured light with greys of equal luma, check which faces come out brighter, and
 * cover the case with no light at all.
 */
using System.Numerics;
using Kiln.Rendering;
using Xunit;

namespace Kiln.Tests.Rendering;

public class FaceShadingTests
{
    static readonly Vector3[] AxisFaces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    public static TheoryData<string, Vector3, float, float, float> Lights => new()
    {
        // name, light travel, light brightness, sky and ground ambient brightness
        { "the game's sun", new Vector3(-0.37f, -0.77f, 0.53f), 0.33f, 0.55f, 0.40f },
        { "a glaring sun over a dark ground", new Vector3(0.3f, -1f, 0.4f), 2.5f, 0.6f, 0.05f },
        { "straight down", new Vector3(0f, -1f, 0f), 0.8f, 0.5f, 0.3f },
        { "from below", new Vector3(0f, 1f, 0f), 0.8f, 0.5f, 0.3f },
        { "along an axis, no ambient", new Vector3(1f, 0f, 0f), 1f, 0f, 0f },
        { "no light, ambient only", new Vector3(0.3f, -1f, 0.4f), 0f, 0.7f, 0.2f },
        { "a dim light", new Vector3(0.2f, -0.5f, -0.9f), 0.05f, 0.04f, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_brightest_face_is_exactly_one_and_no_surface_between_the_axes_is_brighter(string name, Vector3 travel, float light, float sky, float ground)
    {
        // The travel vector goes in as listed, not at unit length: (0.3, -1, 0.4) is about 1.12
        // long.
        var s = FaceShading.From(travel, Grey(light), Grey(sky), Grey(ground));
        float brightest = AxisFaces.Max(n => s.Brightness(n));
        Assert.True(Math.Abs(brightest - 1f) < 1e-5f, $"{name}: brightest face {brightest}");
        // Turned models show their faces at any angle: none may come out brighter than the painted colour.
        var rng = new Random(5);
        // The fixed seed gives the same 2000 normals on each run, so a failure can be repeated.
        for (int i = 0; i < 2000; i++)
        {
            var n = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
            float b = s.Brightness(n);
            // A NaN brightness fails too, since both comparisons are false for NaN.
            Assert.True(b <= 1f + 1e-5f && b >= 0f, $"{name}: normal {n} gets {b}");
        }
    }

    [Fact]
    public void Faces_towards_the_light_are_brighter_and_the_light_hue_does_not_tint()
    {
        var travel = new Vector3(-0.37f, -0.77f, 0.53f);
        var warm = FaceShading.From(travel, new Color(1f, 0.8f, 0.5f), new Color(0.5f, 0.56f, 0.66f), new Color(0.44f, 0.39f, 0.34f));
        // A grey of the same brightness shades exactly alike.
        float luma = FaceShading.Luma(new Color(1f, 0.8f, 0.5f));
        // Each of the three colours is replaced by a grey of its own luma, so only hue differs
        // between the two shadings.
        var grey = FaceShading.From(travel, Grey(luma), Grey(FaceShading.Luma(new Color(0.5f, 0.56f, 0.66f))), Grey(FaceShading.Luma(new Color(0.44f, 0.39f, 0.34f))));
        foreach (var n in AxisFaces) Assert.Equal(grey.Brightness(n), warm.Brightness(n), 5);
        // The light comes from above, from −z and from +x: those faces beat their opposites.
        Assert.True(warm.Brightness(Vector3.UnitY) > warm.Brightness(-Vector3.UnitZ));
        // Travel has z = +0.53, so the light moves towards +z and strikes the face whose normal is
        // -z.
        Assert.True(warm.Brightness(-Vector3.UnitZ) > warm.Brightness(Vector3.UnitZ));
        Assert.True(warm.Brightness(Vector3.UnitX) > warm.Brightness(-Vector3.UnitX));
        // Both normals point away from the light, so the ambient colours must set the order, and
        // the ground is darker than the sky.
        Assert.True(warm.Brightness(-Vector3.UnitY) < warm.Brightness(-Vector3.UnitX));
    }

    [Fact]
    public void Darkness_stays_black()
    {
        var s = FaceShading.From(Vector3.Zero, Color.Black, Color.Black, Color.Black);
        // With no light there is no brightest face to scale to 1; the result must be 0, where 0 /
        // 0 would give NaN.
        Assert.All(AxisFaces, n => Assert.Equal(0f, s.Brightness(n)));
    }

    static Color Grey(float v) => new(v, v, v);
}

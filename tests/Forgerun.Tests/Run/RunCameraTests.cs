/*
 * Plays the first level from the start until the character is 12 units past the main gate and
 * measures the camera on the way. Each frame may update two extremes: the camera's lowest height
 * above the towers while it passes over them, and the largest share of the screen width the towers
 * take shortly before the character reaches them. The checks after the loop first make sure that
 * both places were reached.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

/// <summary>The mining camera on the first shipped level, played through its main gate.</summary>
[TestsInParallel]
public class RunCameraTests
{
    [Fact]
    public void The_mining_camera_shows_the_main_gate_whole_on_the_way_in_and_passes_well_above_its_crest()
    {
        using var g = StartRun();
        var gate = MainGate.Current!;
        var towers = gate.SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "Gate Towers").WorldBounds;
        // The start values stand for "not measured": a clearance still at its maximum means the
        // camera never came over the gate.
        float lowestClearance = float.MaxValue, widestOnTheWayIn = 0f;
        var camera = CameraSystem.I.camera;
        // The limit of 3600 steps, a minute at 60 frames a second, ends the loop if the character
        // gets stuck.
        for (int i = 0; i < 60 * 60 && P.Transform.Position.Z < towers.Max.Z + 12f; i++)
        {
            g.Step();
            float z = P.Transform.Position.Z;
            if (camera.Position.Z > towers.Min.Z - 1f && camera.Position.Z < towers.Max.Z + 1f)
                lowestClearance = MathF.Min(lowestClearance, camera.Position.Y - towers.Max.Y);
            if (z > towers.Min.Z - 5f && z < towers.Min.Z - 4f)
            {
                // The crest's front corners, in pixels: both on screen means the gate is framed, not filling the view.
                var cam = Camera.Main!;
                float left = cam.WorldToScreenPoint(new Vector3(towers.Min.X, towers.Max.Y, towers.Min.Z)).X;
                float right = cam.WorldToScreenPoint(new Vector3(towers.Max.X, towers.Max.Y, towers.Min.Z)).X;
                widestOnTheWayIn = MathF.Max(widestOnTheWayIn, (right - left) / Input.ScreenWidth);
            }
        }
        Assert.True(P.Transform.Position.Z >= towers.Max.Z + 12f, "the character never ran past the gate");
        Assert.True(lowestClearance < float.MaxValue, "the camera never passed over the gate");
        Assert.True(lowestClearance >= 5f, $"the camera passes {lowestClearance:0.0} above the crest");
        Assert.InRange(widestOnTheWayIn, 0.3f, 0.95f);
    }
}

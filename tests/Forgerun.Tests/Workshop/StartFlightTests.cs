using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

/// <summary>The camera's flight from the workshop to the run goes around the scenery, never through it.</summary>
public class StartFlightTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 900)]
    [InlineData(1200, 700)]
    public void The_start_flight_keeps_the_camera_out_of_every_drawn_object(int width, int height)
    {
        using var g = Start();
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.Step(2);
        Click(g, Ui_Merge.I.startButton!);
        var camera = Camera.Main!;
        var renderers = new List<MeshRenderer>();
        foreach (var o in Engine.Current.Scenes.Active.AllObjects())
            if (o.GetComponent<MeshRenderer>() is { } r && o.ActiveInHierarchy) renderers.Add(r);
        // Half a unit around the camera: the near plane and a little more must stay clear.
        var inside = new List<string>();
        for (int frame = 0; frame < 90 && GameManager.I.currentGamePhase == GamePhase.Merge; frame++)
        {
            g.Step();
            // The camera and the corners of its near plane: a box that holds one of them cuts the picture.
            Vector3[] points =
            [
                camera.Transform.Position,
                camera.ScreenToWorldPoint(new Vector3(0f, 0f, camera.NearClip)),
                camera.ScreenToWorldPoint(new Vector3(width, 0f, camera.NearClip)),
                camera.ScreenToWorldPoint(new Vector3(0f, height, camera.NearClip)),
                camera.ScreenToWorldPoint(new Vector3(width, height, camera.NearClip)),
            ];
            foreach (var r in renderers)
            {
                if (!r.SceneObject.ActiveInHierarchy) continue;
                var b = r.WorldBounds;
                foreach (var at in points)
                {
                    var d = Vector3.Abs(at - b.Center) - b.Extents;
                    if (d.X < 0.5f && d.Y < 0.5f && d.Z < 0.5f) { inside.Add($"frame {frame} at {at}: {r.SceneObject.Name}"); break; }
                }
            }
        }
        Assert.True(inside.Count == 0, string.Join("\n", inside.Take(10)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 900)]
    [InlineData(1200, 700)]
    public void The_start_flight_passes_well_clear_of_the_scenery_so_no_wall_fills_the_picture(int width, int height)
    {
        using var g = Start();
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.Step(2);
        Click(g, Ui_Merge.I.startButton!);
        var camera = Camera.Main!;
        // The pickaxe holder flies along to the character: it is what the flight shows, not scenery.
        var holder = MergeManager.I.pickaxeParent;
        var renderers = Engine.Current.Scenes.Active.AllObjects()
            .Select(o => o.GetComponent<MeshRenderer>())
            .Where(r => r != null && r.SceneObject.ActiveInHierarchy && !r.Transform.IsChildOf(holder))
            .Select(r => r!)
            .ToList();
        float nearest = float.MaxValue;
        string what = "";
        for (int frame = 0; frame < 90 && GameManager.I.currentGamePhase == GamePhase.Merge; frame++)
        {
            g.Step();
            var at = camera.Transform.Position;
            foreach (var r in renderers)
            {
                if (!r.SceneObject.ActiveInHierarchy) continue;
                var b = r.WorldBounds;
                float d = Vector3.Max(Vector3.Abs(at - b.Center) - b.Extents, Vector3.Zero).Length();
                if (d < nearest) { nearest = d; what = $"{r.SceneObject.Name} at frame {frame}"; }
            }
        }
        // Seen from a few units away, a wall face covers the whole view, as if the camera went through it.
        Assert.True(nearest >= 6f, $"the camera comes within {nearest:0.0} of {what}");
    }
}

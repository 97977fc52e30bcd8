using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

/// <summary>The camera's flight from the workshop to the run goes around the scenery, never through it.</summary>
public class StartFlightTests
{
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 300, 900 }, { 1200, 700 } };

    /// <summary>
    /// Opens the workshop in a window of the given size, presses START and calls
    /// <paramref name="eachFrame"/> with the frame's number, the camera and the drawn renderers
    /// (those active when START was pressed, still active now) for every frame of the flight.
    /// </summary>
    static void Fly(int width, int height, Func<MeshRenderer, bool> counts, Action<int, Camera, IEnumerable<MeshRenderer>> eachFrame)
    {
        using var g = Start();
        g.Host.Input.ScreenWidth = width;
        g.Host.Input.ScreenHeight = height;
        g.Step(2);
        Click(g, Ui_Merge.I.startButton!);
        var camera = Camera.Main!;
        var renderers = Engine.Current.Scenes.Active.AllObjects()
            .Select(o => o.GetComponent<MeshRenderer>())
            .Where(r => r != null && r.SceneObject.ActiveInHierarchy && counts(r))
            .Select(r => r!)
            .ToList();
        Assert.NotEmpty(renderers);
        int flown = 0;
        for (int frame = 0; frame < 90 && GameManager.I.currentGamePhase == GamePhase.Merge; frame++)
        {
            g.Step();
            eachFrame(frame, camera, renderers.Where(r => r.SceneObject.ActiveInHierarchy));
            flown++;
        }
        // A start that skipped the flight (or cut it short) would leave nothing to check.
        Assert.True(flown >= 30, $"the flight lasted only {flown} frames");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_start_flight_keeps_the_camera_out_of_every_drawn_object(int width, int height)
    {
        // Half a unit around the camera: the near plane and a little more must stay clear.
        var inside = new List<string>();
        Fly(width, height, _ => true, (frame, camera, renderers) =>
        {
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
                var b = r.WorldBounds;
                foreach (var at in points)
                {
                    var d = Vector3.Abs(at - b.Center) - b.Extents;
                    if (d.X < 0.5f && d.Y < 0.5f && d.Z < 0.5f) { inside.Add($"frame {frame} at {at}: {r.SceneObject.Name}"); break; }
                }
            }
        });
        Assert.True(inside.Count == 0, string.Join("\n", inside.Take(10)));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_start_flight_passes_well_clear_of_the_scenery_so_no_wall_fills_the_picture(int width, int height)
    {
        float nearest = float.MaxValue;
        string what = "";
        // The pickaxe holder flies along to the character: it is what the flight shows, not scenery.
        Fly(width, height, r => !r.Transform.IsChildOf(MergeManager.I.pickaxeParent), (frame, camera, renderers) =>
        {
            var at = camera.Transform.Position;
            foreach (var r in renderers)
            {
                var b = r.WorldBounds;
                float d = Vector3.Max(Vector3.Abs(at - b.Center) - b.Extents, Vector3.Zero).Length();
                if (d < nearest) { nearest = d; what = $"{r.SceneObject.Name} at frame {frame}"; }
            }
        });
        // Seen from a few units away, a wall face covers the whole view, as if the camera went through it.
        Assert.True(nearest >= 6f, $"the camera comes within {nearest:0.0} of {what}");
    }
}

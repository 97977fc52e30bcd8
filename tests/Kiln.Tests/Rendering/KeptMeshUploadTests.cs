using System.Numerics;
using Kiln.Hosts;
using Kiln.Rendering;
using Kiln.Tests.Window;
using Xunit;

namespace Kiln.Tests.Rendering;

/// <summary>Two meshes on kept arrays shown in turn, as a voxel object rebuilds: uploads follow the contents exactly.</summary>
[Collection(WindowCollection.Name)]
[Forgerun.Testing.OwnsDisplay]
public class KeptMeshUploadTests
{
    [Forgerun.Testing.WindowFact]
    public void Meshes_refilled_in_place_are_uploaded_once_per_refill_and_only_the_shown_one_stays_on_the_gpu()
    {
        int maxMeshes = 0, uploads = -1, uploadsAtSwaps = 0;
        Swapper? swapper = null;
        var host = new WindowHost(new WindowOptions { Frames = 60, Antialiasing = false });
        host.FrameDrawn += h =>
        {
            maxMeshes = Math.Max(maxMeshes, h.Renderer!.LiveGpuMeshCount);
            uploads = h.Renderer.MeshUploads;
            if (swapper != null) uploadsAtSwaps = swapper.Refills;
        };
        int exit = host.Run(_ =>
        {
            Time.TargetFrameRate = 0;
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, -5);
            cam.Transform.LookAt(Vector3.Zero);
            swapper = DemoScene.Add("Kept", Primitives.Cube(), DemoScene.Red, Vector3.Zero).SceneObject.AddComponent<Swapper>();
        });

        Assert.Equal(0, exit);
        // The cube's first upload, then exactly one per refill shown; frames in between upload nothing.
        Assert.True(uploadsAtSwaps >= 15, $"{uploadsAtSwaps} refills");
        Assert.Equal(1 + uploadsAtSwaps, uploads);
        Assert.Equal(1, maxMeshes);
        Assert.Equal(0, swapper!.RefilledTheShownMesh);
    }

    /// <summary>Every third frame refills the mesh not on screen (one or two quads on room for two) and shows it.</summary>
    sealed class Swapper : Component
    {
        /// <summary>
        /// Each mesh has its own vertex and index arrays, so filling one leaves the shown one's
        /// data alone. Colours, uvs and normals do not change and are shared by both.
        /// </summary>
        readonly Mesh[] meshes = [new Mesh(), new Mesh()];
        readonly Vector3[][] vertices = [new Vector3[8], new Vector3[8]];
        readonly int[][] indices = [new int[12], new int[12]];
        readonly Color[] colors = Enumerable.Repeat(new Color(0.2f, 0.6f, 0.9f, 1), 8).ToArray();
        readonly Vector2[] uvs = new Vector2[8];
        readonly Vector3[] normals = Enumerable.Repeat(Vector3.UnitY, 8).ToArray();
        int frame, next;

        public int Refills { get; private set; }
        /// <summary>Refills that found the back mesh on screen (counted, since an assertion in Update is only logged).</summary>
        public int RefilledTheShownMesh { get; private set; }

        protected internal override void Update()
        {
            if (++frame % 3 != 0 || frame > 55) return;
            var filter = GetComponent<MeshFilter>()!;
            Mesh back = meshes[next];
            if (ReferenceEquals(filter.Mesh, back)) RefilledTheShownMesh++;
            int quads = 1 + frame % 2;
            Vector3[] v = vertices[next];
            int[] t = indices[next];
            for (int q = 0; q < quads; q++)
            {
                var corner = new Vector3(q - 1, 0, frame * 0.01f);
                v[4 * q] = corner;
                v[4 * q + 1] = corner + Vector3.UnitX;
                v[4 * q + 2] = corner + Vector3.UnitZ;
                v[4 * q + 3] = corner + new Vector3(1, 0, 1);
                int[] tri = [4 * q, 4 * q + 2, 4 * q + 1, 4 * q + 1, 4 * q + 2, 4 * q + 3];
                tri.CopyTo(t, 6 * q);
            }
            back.SetBuffers(v, 4 * quads, t, 6 * quads, colors, uvs, normals, 4 * quads - 1, Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(1, 0, 1)));
            filter.Mesh = back;
            next ^= 1;
            Refills++;
        }
    }
}

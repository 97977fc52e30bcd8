/*
 * Writes tiny voxel files into a temporary folder, loads them through VoxArt and checks the shape,
 * colour, reuse and error handling of the meshes. VoxArt.Load takes no engine, so it works for the
 * current one; the constructor's host reads from the folder, and InAnotherEngine repeats a load
 * under a second host on the same folder. Expected bounds are worked out by hand from the voxel
 * positions, the scale and the pivot.
 */
using System.Numerics;
using Kiln;
using Kiln.Storage;
using Kiln.Vox;
using Xunit;

namespace Forgerun.Tests.Workshop;

/// <summary>
/// xUnit builds a new instance for each test, so every test has its own folder and engine, and
/// Dispose removes both.
/// </summary>
public sealed class VoxArtTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "forgerun-art-" + Guid.NewGuid().ToString("N"));
    readonly Kiln.Hosts.HeadlessHost host;

    public VoxArtTests()
    {
        // The folder comes first, since the host's packaged files are rooted in it.
        Directory.CreateDirectory(root);
        host = new Kiln.Hosts.HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(root) });
    }

    public void Dispose()
    {
        // The host goes before the folder it reads from.
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A 2 × 3 × 4 model (z up) with one voxel at the top of its back-left corner column.</summary>
    string OneVoxel()
    {
        var file = new VoxFile();
        var model = new VoxModel(2, 3, 4);
        model.Voxels.Add(new VoxVoxel(0, 2, 3, 5));
        file.Models.Add(model);
        string name = $"one_{Guid.NewGuid():N}.vox";
        File.WriteAllBytes(Path.Combine(root, name), VoxWriter.Write(file));
        return name;
    }

    [Fact]
    public void Models_stand_upright_about_their_pivot_with_faces_wound_outwards()
    {
        string path = OneVoxel();
        // At scale 0.5 the cube's height of 3..4 becomes 1.5..2, and its depth of 0.5..1.5 from
        // the pivot becomes −0.75..−0.25.
        var mesh = VoxArt.Load(path, 0.5f);

        // Pivot (1, 1.5, 0): file x 0..1 is mirrored (the file is right-handed) → 0..1, file z 3..4 →
        // up 3..4, file y 2..3 → towards the camera (−z).
        Assert.Equal(new Vector3(0f, 1.5f, -0.75f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(0.5f, 2f, -0.25f), mesh.Bounds.Max);

        var centre = (mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // A lone voxel shows all its sides: 6 faces × 2 triangles × 3 indices = 36.
        Assert.Equal(36, idx.Length);
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product of two edges gives the side the winding faces; a positive dot
            // product with the direction from the cube's centre to the triangle means it points
            // outwards.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            var outward = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {t / 3} faces inwards");
        }
        var expected = new VoxPalette().GetBytes(5);
        Assert.All(mesh.Colors, c => Assert.Equal(expected.R / 255f, c.R, 3));

        // The same file, scale and pivot give back the very same mesh object; another pivot needs
        // a mesh of its own.
        Assert.Same(mesh, VoxArt.Load(path, 0.5f));
        Assert.NotSame(mesh, VoxArt.Load(path, 0.5f, VoxArt.Centre));
    }

    /// <summary>Runs <paramref name="load"/> in a second engine over the same folder, then makes the test's engine current again.</summary>
    T InAnotherEngine<T>(Func<T> load)
    {
        // The second host is disposed when the try block ends, before the finally makes the first
        // engine current again, which happens even if the load throws. The returned mesh is
        // therefore used after its engine is gone.
        try
        {
            using var other = new Kiln.Hosts.HeadlessHost(setup: new EngineSetup { Files = new PackagedFiles(root) });
            return load();
        }
        finally { host.Engine.MakeCurrent(); }
    }

    [Fact]
    public void Engines_reading_the_same_file_get_equal_meshes_of_their_own_and_a_changed_file_its_new_art()
    {
        string path = OneVoxel();
        var mine = VoxArt.Load(path, 0.5f);
        var theirs = InAnotherEngine(() => VoxArt.Load(path, 0.5f));

        // Equal content in separate objects: sharing the arrays would let one engine's edit show
        // up in the other's mesh.
        Assert.NotSame(mine, theirs);
        Assert.NotSame(mine.Vertices, theirs.Vertices);
        Assert.Equal(mine.Vertices, theirs.Vertices);
        Assert.Equal(mine.Indices, theirs.Indices);
        Assert.Equal(mine.Colors, theirs.Colors);
        Assert.Equal(mine.Normals, theirs.Normals);
        Assert.Equal(mine.Uvs, theirs.Uvs);
        Assert.Equal(mine.Bounds, theirs.Bounds);
        Assert.Equal(mine.IndexFormat, theirs.IndexFormat);
        // One engine changing its mesh leaves the other's alone.
        theirs.Vertices = [.. theirs.Vertices.Select(v => v + Vector3.One)];
        Assert.Equal(new Vector3(0f, 1.5f, -0.75f), mine.Bounds.Min);
        // Takes the smallest corner from the vertices themselves, so the check does not rest on
        // Bounds alone.
        Assert.Equal(new Vector3(0f, 1.5f, -0.75f), mine.Vertices.Aggregate(Vector3.Min));

        // The same name with other bytes (a voxel two layers lower) is built from its own bytes.
        var file = new VoxFile();
        var model = new VoxModel(2, 3, 4);
        // Layer 1 instead of 3 puts the cube's underside at 1 × 0.5 = 0.5 rather than 1.5.
        model.Voxels.Add(new VoxVoxel(0, 2, 1, 5));
        file.Models.Add(model);
        File.WriteAllBytes(Path.Combine(root, path), VoxWriter.Write(file));
        var changed = InAnotherEngine(() => VoxArt.Load(path, 0.5f));
        Assert.Equal(new Vector3(0f, 0.5f, -0.75f), changed.Bounds.Min);
        // The first engine keeps the mesh it already loaded, although the file behind it has
        // changed.
        Assert.Same(mine, VoxArt.Load(path, 0.5f));
    }

    [Fact]
    public void A_broken_model_is_logged_in_every_engine_that_loads_it()
    {
        string name = $"broken_{Guid.NewGuid():N}.vox";
        // The data ends after eight bytes, so there is no model to read.
        File.WriteAllBytes(Path.Combine(root, name), [(byte)'V', (byte)'O', (byte)'X', (byte)' ', 200, 0, 0, 0]);
        // Captures the log around a single load and counts only errors that name this file. The
        // load must return an empty mesh, not throw.
        int Errors()
        {
            using var log = Log.Capture();
            Assert.Empty(VoxArt.Load(name, 1f).Vertices);
            return log.Messages(LogLevel.Error).Count(m => m.Contains(name));
        }
        Assert.Equal(1, Errors());
        // A failure remembered from the first engine must not silence the second one's error.
        Assert.Equal(1, InAnotherEngine(Errors));
    }

    [Fact]
    public void A_missing_model_logs_an_error_and_gives_an_empty_mesh()
    {
        using var log = Log.Capture();
        var mesh = VoxArt.Load($"missing_{Guid.NewGuid():N}.vox", 1f);
        Assert.Empty(mesh.Vertices);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_parts_of_a_model_keep_their_place_in_the_whole_and_split_at_the_given_height()
    {
        // A column of four voxels, one per layer.
        var file = new VoxFile();
        var model = new VoxModel(1, 1, 4);
        // Each layer has its own colour index, from 1 to 4.
        for (byte z = 0; z < 4; z++) model.Voxels.Add(new VoxVoxel(0, 0, z, (byte)(z + 1)));
        file.Models.Add(model);
        string name = $"column_{Guid.NewGuid():N}.vox";
        File.WriteAllBytes(Path.Combine(root, name), VoxWriter.Write(file));

        var whole = VoxArt.Load(name, 1f).Bounds;
        // The two corners are fractions of the model's size with z up, so 0.5 of four layers cuts
        // at height 2. The top part starts at 2, not 0, because both parts keep the whole model's
        // pivot.
        var bottom = VoxArt.LoadPart(name, 1f, VoxArt.BottomCentre, Vector3.Zero, new Vector3(1f, 1f, 0.5f)).Bounds;
        var top = VoxArt.LoadPart(name, 1f, VoxArt.BottomCentre, new Vector3(0f, 0f, 0.5f), Vector3.One).Bounds;

        Assert.Equal(0f, whole.Min.Y, 3);
        Assert.Equal(4f, whole.Max.Y, 3);
        Assert.Equal(0f, bottom.Min.Y, 3);
        Assert.Equal(2f, bottom.Max.Y, 3);
        Assert.Equal(2f, top.Min.Y, 3);
        Assert.Equal(4f, top.Max.Y, 3);
        // A part with no voxels in it is an empty mesh, not a failure.
        Assert.Empty(VoxArt.LoadPart(name, 1f, VoxArt.BottomCentre, new Vector3(0f, 0f, 2f), new Vector3(1f, 1f, 3f)).Vertices);
    }
}

using System.Numerics;
using Kiln.Hosts;
using Kiln.Physics;
using Xunit;
using static Kiln.Tests.Physics.PhysicsScene;

namespace Kiln.Tests.Physics;

using Physics = Kiln.Physics.Physics;

public class MeshColliderTests
{
    static MeshCollider StaticMesh(Kiln.Rendering.Mesh mesh, Vector3 position)
    {
        var o = new SceneObject("Terrain");
        o.Transform.Position = position;
        var collider = o.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        return collider;
    }

    /// <summary>Steps until the collider's build is in, each frame after the worker's build has finished: frames, not seconds, however busy the machine.</summary>
    static void WaitForBuild(HeadlessHost host, MeshCollider collider) =>
        Assert.True(host.StepUntilSettled(() => !collider.IsUpdatePending), "the collider's cells were not all in after 600 frames");

    /// <summary>A ray down onto the cell around (x, z), kept off the cell's diagonal: a ray through an edge two triangles share misses both.</summary>
    static bool HitsDown(float x, float z, out RaycastHit hit) => Physics.Raycast(new Ray(new Vector3(x - 0.2f, 5, z + 0.1f), -Vector3.UnitY), out hit, 10f);

    [Fact]
    public void A_convex_mesh_body_with_its_pivot_at_a_corner_falls_and_rests_flat()
    {
        using var host = new HeadlessHost();
        Ground();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(0, 2, 0);
        // A 2 × 1 × 1 block whose pivot is its minimum corner, as voxel pieces are built.
        piece.AddComponent<MeshCollider>().Mesh = Cuboid(Vector3.Zero, new Vector3(2, 1, 1));
        piece.GetComponent<MeshCollider>()!.Convex = true;
        var rb = Body(piece);

        Assert.Equal(new Vector3(1, 2.5f, 0.5f), rb.WorldCenterOfMass);
        host.RunSeconds(3f);

        Assert.InRange(piece.Transform.Position.Y, -0.03f, 0.02f);
        Assert.InRange(piece.Transform.Position.X, -0.02f, 0.02f);
        Assert.True(Quaternion.Dot(piece.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    [Theory]
    // The convex mesh on a child of the body, as voxel fragments and pieces carry theirs: unturned,
    // and turned upright (−90° about x, a z-up block of 2 × 1 × 3 standing 3 high).
    [InlineData(0f, 1f)]
    [InlineData(-90f, 3f)]
    public void A_convex_mesh_on_a_child_of_the_body_is_solid_where_its_mesh_is(float childTurn, float height)
    {
        using var host = new HeadlessHost();
        Ground();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(3, 5, 0);
        var meshObject = new SceneObject("VoxelModel 1", piece.Transform);
        meshObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, childTurn * MathF.PI / 180f);
        var collider = meshObject.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.Mesh = childTurn == 0f ? Cuboid(Vector3.Zero, new Vector3(2, 1, 1)) : Cuboid(new Vector3(0, -1, 0), new Vector3(2, 0, 3));
        collider.Mesh!.RecalculateBounds();
        var bounds = collider.Mesh.Bounds;
        var rb = Body(piece);
        rb.IsKinematic = true;
        host.Step();

        var centre = meshObject.Transform.TransformPoint(bounds.Center);
        Assert.True(Vector3.Distance(centre, rb.WorldCenterOfMass) < 1e-4f, $"centre of mass {rb.WorldCenterOfMass}, mesh centre {centre}");
        Assert.True(Physics.Raycast(new Ray(new Vector3(3.5f, 20, centre.Z + 0.1f), -Vector3.UnitY), out var top, 30f));
        Assert.Equal(5f + height, top.Point.Y, 3);

        // Let go, it lands on a face: its lowest corner rests on the ground.
        rb.IsKinematic = false;
        host.RunSeconds(3f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            lowest = MathF.Min(lowest, meshObject.Transform.TransformPoint(corner).Y);
        }
        Assert.InRange(lowest, -0.03f, 0.02f);
    }

    [Theory]
    [InlineData(MeshCollider.MaxHullPoints)]
    [InlineData(42)]
    public void A_hull_of_many_vertices_is_reduced_to_its_limit_of_points_on_its_surface(int limit)
    {
        var random = new Random(7);
        var points = new Vector3[5000];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(random.NextSingle() * 4, random.NextSingle() * 2, random.NextSingle() * 6);
        points[0] = Vector3.Zero;
        points[1] = new Vector3(4, 2, 6);

        var hull = MeshCollider.ReduceHull(points, limit);

        Assert.InRange(hull.Length, 8, limit);
        Assert.Contains(Vector3.Zero, hull);
        Assert.Contains(new Vector3(4, 2, 6), hull);
        Assert.All(hull, p => Assert.Contains(p, points));
    }

    [Fact]
    public void A_concave_mesh_on_a_dynamic_body_warns_once_and_uses_its_hull()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Ground();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(0, 2, 0);
        piece.AddComponent<MeshCollider>().Mesh = Cuboid(new Vector3(-0.5f), new Vector3(0.5f));
        Body(piece);
        host.RunSeconds(3f);

        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_static_concave_mesh_is_hit_on_its_front_faces_only()
    {
        using var host = new HeadlessHost();
        StaticMesh(Plane(4), new Vector3(10, 0, 0));
        Assert.True(HitsDown(11.5f, 2.5f, out var hit));
        Assert.Equal(5f, hit.Distance, 1e-3f);
        Assert.Equal(1f, hit.Normal.Y, 1e-3f);
        Assert.False(HitsDown(15.5f, 2.5f, out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(11.5f, -5, 2.5f), Vector3.UnitY), out _));
    }

    [Fact]
    public void A_body_lands_on_a_static_mesh()
    {
        using var host = new HeadlessHost();
        StaticMesh(Plane(8), new Vector3(-4, 0, -4));
        var box = Box("Crate", new Vector3(0.3f, 2, 0.3f));
        Body(box);
        host.RunSeconds(3f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(8)]   // 128 triangles: a small first build is made at once
    [InlineData(48)]  // 4,608 triangles: the first build too is prepared on a worker
    public void Replacing_the_mesh_opens_the_hole_for_rays_and_keeps_the_rest(int n)
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        var collider = StaticMesh(Plane(n), Vector3.Zero);
        collider.CompletePendingUpdate(); // a large first build is spread (see below)
        float c = n / 2 + 0.5f;
        Assert.True(HitsDown(c, c, out _));
        Assert.False(collider.IsUpdatePending);
        int bodies = world.BodyCount;
        long builtHere = world.FrameThreadBuiltTriangles;
        Assert.Equal(n * n * 2 < StaticMeshBody.ImmediateTriangleLimit ? n * n * 2 : 0, builtHere);

        collider.SetMesh(Plane(n, (x, z) => Math.Abs(x - n / 2) <= 1 && Math.Abs(z - n / 2) <= 1));
        // A replacement of any size keeps the old cells until a physics step swaps the new ones in,
        // and its cells are cut on a worker, never on the frame thread.
        Assert.True(HitsDown(c, c, out _));
        Assert.True(collider.IsUpdatePending);
        if (n * n * 2 < StaticMeshBody.ImmediateTriangleLimit)
        {
            // A small one is in whole at the next physics step (two frames hold one), worker or not.
            host.Step(2);
            Assert.False(collider.IsUpdatePending);
            Assert.False(HitsDown(c, c, out _));
        }
        WaitForBuild(host, collider);
        Assert.Equal(builtHere, world.FrameThreadBuiltTriangles);

        Assert.False(HitsDown(c, c, out _));
        Assert.False(HitsDown(c + 1, c - 1, out _));
        Assert.True(HitsDown(c + 2, c, out var edge));
        Assert.Same(collider, edge.Collider);
        Assert.True(HitsDown(0.5f, 0.5f, out _));
        Assert.True(HitsDown(n - 0.5f, n - 0.5f, out _));
        Assert.Equal(bodies, world.BodyCount);
    }

    [Fact]
    public void Changing_a_mesh_in_place_and_moving_the_object_update_the_collider()
    {
        using var host = new HeadlessHost();
        var mesh = Plane(4);
        var collider = StaticMesh(mesh, Vector3.Zero);
        Assert.True(HitsDown(0.5f, 0.5f, out _));

        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 2, 0)).ToArray();
        // Two frames hold a physics step, which sees the change and starts the rebuild.
        host.Step(2);
        WaitForBuild(host, collider);
        Assert.True(HitsDown(0.5f, 0.5f, out var raised));
        Assert.Equal(3f, raised.Distance, 1e-3f);

        collider.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(HitsDown(0.5f, 0.5f, out _));
        Assert.True(HitsDown(100.5f, 0.5f, out _));

        SceneObject.Destroy(collider.SceneObject);
        host.Step();
        Assert.False(HitsDown(100.5f, 0.5f, out _));
        Assert.Equal(0, PhysicsWorld.Current.BodyCount);
    }

    [Theory]
    [InlineData(40)] // 3,200 triangles
    [InlineData(12)] // 288: a small mesh, built at once the first time, replaced through a worker too
    public void A_body_resting_where_a_hole_opens_wakes_and_falls_through(int n)
    {
        using var host = new HeadlessHost();
        int h = n / 2;
        var collider = StaticMesh(Plane(n), new Vector3(-h, 0, -h));
        var box = Box("Crate", new Vector3(0.5f, 0.5f, 0.5f));
        var rb = Body(box);
        box.AddComponent<ContactRecorder>();
        host.RunSeconds(2.5f);
        Assert.True(rb.IsSleeping);
        Assert.Single(box.GetComponent<ContactRecorder>()!.Collisions);

        collider.SetMesh(Plane(n, (x, z) => Math.Abs(x - h) <= 2 && Math.Abs(z - h) <= 2));
        // The hole opens in the step after the worker has prepared the cells, however long that takes.
        WaitForBuild(host, collider);
        host.RunSeconds(1f);
        Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position}");
    }

    [Theory]
    [InlineData(40)]
    [InlineData(12)]
    public void A_rebuilt_cell_under_a_resting_body_does_not_report_a_second_collision(int n)
    {
        using var host = new HeadlessHost();
        int h = n / 2;
        var collider = StaticMesh(Plane(n), new Vector3(-h, 0, -h));
        var box = Box("Crate", new Vector3(0.5f, 0.5f, 0.5f));
        Body(box);
        var recorder = box.AddComponent<ContactRecorder>();
        host.RunSeconds(1f);
        Assert.Single(recorder.Collisions);

        // Same cell, changed away from the crate: the cell is rebuilt under it.
        collider.SetMesh(Plane(n, (x, z) => x == h + 3 && z == h + 3 || x == h - 2 && z == h - 2));
        WaitForBuild(host, collider);
        host.RunSeconds(0.5f);

        Assert.Single(recorder.Collisions);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    /// <summary>Triangles and how many cells their pieces lie in.</summary>
    public static TheoryData<Vector3, Vector3, Vector3, int> TrianglesAcrossCells => new()
    {
        // Slanted, across many cells in every axis.
        { new(-3.5f, 0.2f, -1f), new(13.25f, 9.7f, 2.5f), new(2f, -6.1f, 17.9f), 35 },
        // Lying in a cell plane (x = 8): it belongs to the cells above the plane.
        { new(8f, 0f, 0f), new(8f, 5f, 9f), new(8f, 12f, 3f), 7 },
        // Corners on cell planes, as voxel faces have them: in the plane y = 0, so in the cells above
        // it, the three along the diagonal and the three on one side of it.
        { new(0f, 0f, 0f), new(0f, 0f, 12f), new(12f, 0f, 12f), 6 },
    };

    [Theory]
    [MemberData(nameof(TrianglesAcrossCells))]
    public void A_triangle_across_cell_borders_is_cut_into_pieces_that_cover_it_exactly_cell_by_cell(Vector3 a, Vector3 b, Vector3 c, int cells)
    {
        const float cell = 4f;
        var pieces = new List<CellTriangle>();
        CellSplitter.Split(a, b, c, cell, pieces);

        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Assert.True(pieces.Count > 1);
        Assert.Equal(Area(a, b, c), pieces.Sum(p => Area(p.A, p.B, p.C)), Area(a, b, c) * 1e-5f);
        foreach (var p in pieces)
        {
            Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(p.B - p.A, p.C - p.A)), normal) > 0.9999f);
            var low = new Vector3(p.Key.X, p.Key.Y, p.Key.Z) * cell - new Vector3(1e-4f);
            var high = low + new Vector3(cell + 2e-4f);
            foreach (var corner in new[] { p.A, p.B, p.C })
                Assert.True(Vector3.Clamp(corner, low, high) == corner, $"{corner} outside cell {p.Key}");
            // Inside its cell, or on the plane below it: a piece in a cell plane is in the cell above.
            Assert.Equal(p.Key, CellOf((p.A + p.B + p.C) / 3));
        }
        Assert.Equal(cells, pieces.Select(p => p.Key).Distinct().Count());
        // Points all over the triangle each lie in a cell that has pieces.
        var keys = pieces.Select(p => p.Key).ToHashSet();
        for (int i = 1; i < 40; i++)
            for (int j = 1; i + j < 40; j++)
            {
                var point = a + (b - a) * (i / 40f) + (c - a) * (j / 40f);
                Assert.Contains(CellOf(point), keys);
            }

        static ChunkKey CellOf(Vector3 p) => new((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));

        static float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() / 2;
    }

    [Fact]
    public void A_body_on_ground_that_is_rebuilt_again_and_again_never_sinks_or_lands_again()
    {
        using var host = new HeadlessHost();
        // One cell per step, so every replacement is spread over several steps.
        PhysicsWorld.Current.MeshSwapBudget = 1;
        // The crate stands inside the cell from 16 to 24 (mesh units), just touching the ground. The
        // ground switches between unit quads and one big quad from x = 22 to 32 that reaches into the
        // next cell, as a greedy mesher re-merges faces after a hit nearby.
        var collider = StaticMesh(Plane(48), new Vector3(-24, 0, -24));
        var box = Box("Crate", new Vector3(-1, 0.5f, -4));
        var rb = Body(box);
        var recorder = box.AddComponent<ContactRecorder>();
        host.RunSeconds(0.2f);
        float rest = box.Transform.Position.Y, lowest = rest;

        for (int i = 0; i < 6; i++)
        {
            // At rest and asleep, as debris is when a hit nearby changes the ground.
            Assert.True(host.RunUntil(() => rb.IsSleeping));
            collider.SetMesh(i % 2 == 0 ? PlaneWithPatch(48, 22, 18, 32, 22) : Plane(48));
            // The new cells are prepared on a worker: each frame runs after it is done, so a busy
            // machine cannot let the frames run out first.
            for (int frame = 0; frame < 600 && collider.IsUpdatePending; frame++)
            {
                host.WaitForBackgroundWork();
                host.Step();
                lowest = MathF.Min(lowest, box.Transform.Position.Y);
            }
            Assert.False(collider.IsUpdatePending);
        }
        host.Step(3);
        lowest = MathF.Min(lowest, box.Transform.Position.Y);

        Assert.Single(recorder.Collisions);
        Assert.True(lowest > rest - 1e-3f, $"the crate sank from {rest} to {lowest}");
    }

    [Fact]
    public void Static_mesh_cells_sleep_at_once_and_never_pair_with_each_other()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        // Two grounds edge to edge, many cells each: every triangle overlaps its neighbours' boxes,
        // within a cell, across cells and across the two grounds.
        var grounds = new[] { StaticMesh(Plane(48), Vector3.Zero), StaticMesh(Plane(48), new Vector3(48, 0, 0)) };
        foreach (var g in grounds) WaitForBuild(host, g);
        host.Step();
        Assert.True(world.BodyCount > 20);
        Assert.Equal(0, world.AwakeBodyCount);
        Assert.Equal(0, world.PotentialPairCount);

        // A crate landing on the seam still meets both grounds.
        var box = Box("Crate", new Vector3(48, 1, 10));
        Body(box);
        host.RunSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(world.PotentialPairCount > 0);
    }

    [Fact]
    public void A_large_first_build_comes_in_off_the_frame_and_collides_only_once_every_cell_is_in()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        // One cell per step, so the build is spread over many steps.
        world.MeshSwapBudget = 1;
        var collider = StaticMesh(Plane(48), Vector3.Zero);
        host.Step();
        Assert.True(collider.IsUpdatePending);
        int steps = world.StepCount, bodies = world.BodyCount;
        for (int frame = 0; frame < 600 && collider.IsUpdatePending; frame++)
        {
            // Never a ground with holes where cells are still missing: none of it, or all of it.
            Assert.False(collider.MeshBody!.IsLive);
            host.WaitForBackgroundWork();
            host.Step();
            Assert.InRange(world.BodyCount - bodies, 0, world.StepCount - steps);
            bodies = world.BodyCount; steps = world.StepCount;
        }
        Assert.False(collider.IsUpdatePending);
        Assert.True(world.BodyCount > 8);
        Assert.True(HitsDown(24.5f, 24.5f, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.True(HitsDown(0.5f, 47.5f, out _));

        var box = Box("Crate", new Vector3(30, 1, 30));
        Body(box);
        host.RunSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        // A query never misses a ground that exists: one that reaches a build still coming in finishes it.
        var second = StaticMesh(Plane(48), new Vector3(100, 0, 0));
        host.Step();
        Assert.True(second.IsUpdatePending);
        Assert.True(HitsDown(124.5f, 24.5f, out var onSecond));
        Assert.Same(second, onSecond.Collider);
        Assert.False(second.IsUpdatePending);
    }

    [Theory]
    [InlineData(0.5f)] // standing on it from the first frame
    [InlineData(3f)]   // falling onto it
    public void A_body_on_a_ground_made_in_the_same_frame_lands_on_it(float height)
    {
        using var host = new HeadlessHost();
        var box = Box("Crate", new Vector3(10, height, 10));
        var rb = Body(box);
        var recorder = box.AddComponent<ContactRecorder>();
        StaticMesh(Plane(48), new Vector3(-4, 0, -4));
        host.RunSeconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Single(recorder.Collisions);
        Assert.True(rb.IsSleeping);
    }

    [Theory]
    [InlineData(false)] // standing where the ground comes in: the build stays off the frame
    [InlineData(true)]  // moving there: it could run into the ground, which is finished at once
    public void A_kinematic_body_in_a_ground_coming_in_finishes_it_at_once_only_when_it_moves(bool moving)
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        world.MeshSwapBudget = 1;
        var plank = Box("Plank", new Vector3(10, 0.1f, 10), new Vector3(1.5f, 0.3f, 0.1f));
        plank.AddComponent(new Rigidbody { IsKinematic = true });
        if (moving) plank.AddComponent(new Mover { Velocity = new Vector3(0, 0, 1) });
        var ground = StaticMesh(Plane(48), Vector3.Zero);
        host.Step(3);
        Assert.Equal(!moving, ground.IsUpdatePending);
        WaitForBuild(host, ground);
        Assert.True(HitsDown(10.5f, 20.5f, out _));
    }

    [Theory]
    [InlineData(true, false)]  // a kinematic box sweeping through the ground's triangles
    [InlineData(true, true)]   // a kinematic trigger doing the same
    [InlineData(false, true)]  // a body whose only collider is a trigger, falling through
    public void Bodies_that_cannot_touch_a_ground_keep_no_pairs_with_its_triangles(bool kinematic, bool trigger)
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        var ground = StaticMesh(Plane(48), Vector3.Zero);
        ground.CompletePendingUpdate();
        var runner = Box("Runner", new Vector3(4, 0.2f, 10), new Vector3(3, 2, 3), trigger: trigger);
        runner.AddComponent(new Rigidbody { IsKinematic = kinematic });
        if (kinematic) runner.AddComponent(new Mover { Velocity = new Vector3(20, 0, 0) });
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.Equal(0, world.PotentialPairCount);
        }
        // The kinematic one swept through the ground's triangles along it; the other fell through them.
        if (kinematic) Assert.InRange(runner.Transform.Position.X, 20f, 30f);
        else Assert.True(runner.Transform.Position.Y < -1f);

        // Made solid and dynamic where it stands, the same body meets the ground at once.
        var rb = runner.GetComponent<Rigidbody>()!;
        if (runner.GetComponent<Mover>() is { } mover) Component.Destroy(mover);
        runner.Transform.Position = new Vector3(24, 1f, 24);
        runner.GetComponent<BoxCollider>()!.IsTrigger = false;
        rb.IsKinematic = false;
        host.RunSeconds(2f);
        Assert.InRange(runner.Transform.Position.Y, 0.95f, 1.02f);
        Assert.True(world.PotentialPairCount > 0);
    }

    [Fact]
    public void A_large_ground_that_leaves_drops_what_stands_on_it_at_once_and_leaves_the_world_over_a_few_steps()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        var collider = StaticMesh(Plane(48), new Vector3(-24, 0, -24));
        collider.CompletePendingUpdate();
        var box = Box("Crate", new Vector3(0.5f, 0.5f, 0.5f));
        var rb = Body(box);
        Assert.True(host.RunUntil(() => rb.IsSleeping, 5f));
        int cells = world.BodyCount - 1;
        world.MeshSwapBudget = 1;

        SceneObject.Destroy(collider.SceneObject);
        host.Step();
        // Gone for everything at once, while the library world lets go of a cell per step.
        Assert.False(HitsDown(10.5f, 10.5f, out _));
        Assert.True(world.RetiringBodyCount > 0);
        Assert.InRange(world.RetiringBodyCount, 1, cells);
        Assert.Equal(1 + world.RetiringBodyCount, world.BodyCount);
        host.RunSeconds(1f);
        Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position}");
        Assert.True(host.RunUntil(() => world.RetiringBodyCount == 0, 5f));
        Assert.Equal(1, world.BodyCount);
    }

    [Fact]
    public void A_ground_replaced_by_another_in_one_frame_is_never_in_the_library_world_together_with_it()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Current;
        var old = StaticMesh(Plane(48), Vector3.Zero);
        old.CompletePendingUpdate();
        int one = world.TreeNodeHighWater;

        // As a level change does it: the next ground first, a query in between, the old one last.
        var next = StaticMesh(Plane(48), new Vector3(0, 0, 200));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, -100), Vector3.UnitY), out _));
        SceneObject.Destroy(old.SceneObject);
        WaitForBuild(host, next);
        Assert.Equal(0, world.RetiringBodyCount);

        // The tree keeps the room of its fullest moment for good: one ground's worth, not two.
        Assert.InRange(world.TreeNodeHighWater, one, one + one / 4);
        Assert.True(HitsDown(24.5f, 224.5f, out _));
    }
}

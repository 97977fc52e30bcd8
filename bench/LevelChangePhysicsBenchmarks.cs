using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;
using Kiln.Physics;
using Kiln.Rendering;

namespace Forgerun.Bench;

/// <summary>
/// Physics frame work of a level's moving kinematic bodies and of a level's static colliders
/// arriving. The ground is the 128 × 16 × 128 slab of <see cref="ColliderBenchmarks"/> at a
/// quarter unit per voxel (about 50k small triangles, as a level's voxel grounds). The sweep is one
/// frame of a kinematic body with a trigger box, as the sword carrier's, flying 3 units a step
/// low over the ground; the arrival is the frame in which 80 static box colliders are made where
/// they stand, 4 × 1 × 4 units each and half in the ground, as a level's floors, gates and volumes are.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class LevelChangePhysicsBenchmarks
{
    HeadlessHost host = null!;
    PhysicsWorld world = null!;
    Rigidbody carrier = null!;
    readonly List<SceneObject> pieces = new();
    float z;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        world = PhysicsWorld.Current;
        var solid = new bool[128, 16, 128];
        for (int x = 0; x < 128; x++) for (int y = 0; y < 16; y++) for (int zz = 0; zz < 128; zz++) solid[x, y, zz] = true;
        var o = new SceneObject("Ground");
        o.Transform.LocalScale = new Vector3(0.25f);
        o.Transform.Position = new Vector3(0f, -4f, 0f);
        var ground = o.AddComponent<MeshCollider>();
        ground.Mesh = ColliderBenchmarks.FaceMesh(solid);
        ground.CompletePendingUpdate();

        var body = new SceneObject("Carrier");
        body.Transform.Position = new Vector3(16f, 0f, 2f);
        carrier = body.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var holder = new SceneObject("Holder", body.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        holder.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.3f, 2.4f, 1f) });
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame of the trigger body flying on over the ground (back to the start at the far edge).</summary>
    [Benchmark]
    public void KinematicTriggerSweep()
    {
        z = z > 26f ? 2f : z + 3f;
        carrier.MovePosition(new Vector3(16f, -0.5f, z));
        host.Step();
    }

    /// <summary>The frame 80 static colliders arrive where they stand.</summary>
    [Benchmark]
    public void StaticCollidersArrive()
    {
        for (int i = 0; i < 80; i++)
        {
            var piece = new SceneObject($"Piece {i}");
            piece.Transform.Position = new Vector3(1f + i % 10 * 3f, 0f, 1f + i / 10 * 3f);
            piece.AddComponent(new BoxCollider { Size = new Vector3(4f, 1f, 4f) });
            pieces.Add(piece);
        }
        host.Step();
    }

    [IterationCleanup(Target = nameof(StaticCollidersArrive))]
    public void RemovePieces()
    {
        foreach (var p in pieces) SceneObject.DestroyImmediate(p);
        pieces.Clear();
        host.Step();
    }
}

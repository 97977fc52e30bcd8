using System.Diagnostics;
using Kiln.Hosts;
using Kiln.Physics;
using Shardforge;

namespace Forgerun.Bench;

/// <summary>
/// What the hit benchmarks on a generated field share: building the model until its mesh shows, and
/// stepping until a hit's rebuilds, fragments and collider work are all over.
/// </summary>
static class FieldRig
{
    /// <summary>Draws <paramref name="file"/> into <paramref name="model"/> and steps until every builder is done and a mesh shows.</summary>
    public static void Build(HeadlessHost host, VoxelObject model, ParsedVoxFile file)
    {
        var clock = Stopwatch.StartNew();
        model.DrawVoxelFile(file);
        while (model.LiveBuilderCount > 0 || model.ShownMeshCount == 0)
        {
            if (clock.Elapsed.TotalSeconds > 300) throw new InvalidOperationException("the field was not built");
            host.Step();
            Thread.Sleep(1);
        }
        Settle(host, model);
    }

    /// <summary>Steps (at most 20,000 frames) until the model's rebuilds, hits, collapse check and colliders are done.</summary>
    public static void Settle(HeadlessHost host, VoxelObject model)
    {
        for (int i = 0; i < 20000 && (model.LiveBuilderCount > 0 || model.destructionCount > 0 || model.recalculationI is { IsRunning: true } || CollidersPending(model)); i++)
            host.Step();
    }

    /// <summary>
    /// Whether a collider of the model still waits for its new mesh, or replaced cells have still to
    /// leave the physics world (they do in the steps after their swap: that is collider work too).
    /// </summary>
    public static bool CollidersPending(VoxelObject model)
    {
        if (PhysicsWorld.Current.RetiringBodyCount > 0) return true;
        foreach (var c in model.meshFiler!.SceneObject.GetComponentsInChildren<MeshCollider>())
            if (c.IsUpdatePending) return true;
        return false;
    }
}

using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Queries and settings of the current engine's physics world. Queries see colliders as of the
/// call (transforms are synced first). Ray casts skip back faces of concave meshes and may slip
/// through an edge shared by two triangles; picking in voxel grids walks the grid instead.
/// Triggers are left out unless asked for. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = ~0;

    static PhysicsWorld World => PhysicsWorld.Current;

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => World.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider the ray meets (its nearest hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
        => World.RaycastAll(ray, maxDistance, layerMask, hitTriggers);

    /// <summary>Colliders touching or inside the sphere, each once.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
        => World.OverlapSphere(center, radius, layerMask, hitTriggers);

    /// <summary>Stops (or restarts) contacts between two layers; trigger overlaps follow the same matrix.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Brings the physics up to date with transforms moved since the last step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}

using System.Numerics;
using Kiln.Physics;
using Kiln.Rendering;

namespace Kiln.Tests.Physics;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsScene
{
    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = 0, string tag = "Untagged", Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = tag, Layer = layer };
        if (parent == null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return o;
    }

    public static Rigidbody Body(SceneObject o, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>Static ground whose top face is at y = 0.</summary>
    public static SceneObject Ground(float width = 20f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(width, 1, width));

    /// <summary>A flat grid of n × n unit quads on y = 0 facing up, leaving out the quads <paramref name="hole"/> names.</summary>
    public static Mesh Plane(int n, Func<int, int, bool>? hole = null)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                if (hole != null && hole(x, z)) continue;
                int i = vertices.Count;
                vertices.Add(new(x, 0, z)); vertices.Add(new(x, 0, z + 1)); vertices.Add(new(x + 1, 0, z + 1)); vertices.Add(new(x + 1, 0, z));
                indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
        var mesh = new Mesh { IndexFormat = IndexFormat.UInt32, Vertices = vertices.ToArray() };
        mesh.Indices = indices.ToArray();
        return mesh;
    }

    /// <summary>
    /// The same flat ground as <see cref="Plane"/>, triangulated differently: the quads from (x0, z0) to
    /// (x1, z1) are merged into one big quad, as a greedy mesher merges faces.
    /// </summary>
    public static Mesh PlaneWithPatch(int n, int x0, int z0, int x1, int z1)
    {
        var mesh = Plane(n, (x, z) => x >= x0 && x < x1 && z >= z0 && z < z1);
        int i = mesh.VertexCount;
        mesh.Vertices = [.. mesh.Vertices, new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0)];
        mesh.Indices = [.. mesh.Indices, i, i + 1, i + 2, i, i + 2, i + 3];
        return mesh;
    }

    /// <summary>A closed box mesh from <paramref name="min"/> to <paramref name="max"/> (outward faces).</summary>
    public static Mesh Cuboid(Vector3 min, Vector3 max)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        int[] faces =
        [
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
        ];
        var mesh = new Mesh { Vertices = v };
        mesh.Indices = faces;
        return mesh;
    }
}

/// <summary>Writes down the physics callbacks its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Events { get; } = new();
    public List<Collision> Collisions { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Tag);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Tag);
    protected internal override void OnCollisionEnter(Collision collision) { Collisions.Add(collision); Events.Add("hit " + collision.SceneObject.Tag); }
}

/// <summary>Moves its object at a constant velocity every frame, as game code does.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity;
    protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}

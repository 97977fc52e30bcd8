using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// The debris cubes of one engine, made once and used again: a cube that has shrunk away is
/// switched off and parked here with its renderer, collider and rigid body, and the next removal
/// with debris takes it back instead of making a new object. Cubes of one colour share one mesh.
/// A burst of removals therefore makes objects only until the pool holds as many as were ever
/// alive at once, and no mesh after the first cube of each colour.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the pool owns the shared cube meshes and the parked cubes' objects (which
/// belong to the scene they were made in: a scene that goes takes its parked cubes with it).</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> the shared meshes are disposed when the engine shuts down; parked cubes
/// beyond <see cref="MaxParked"/> are destroyed instead of parked.</para>
/// </remarks>
public sealed class DebrisPool : IEngineSystem
{
    /// <summary>Most cubes kept switched off for later use.</summary>
    public const int MaxParked = 1024;

    /// <summary>Most colours that get a shared mesh; a cube of any further colour has a mesh of its own.</summary>
    public const int MaxSharedColors = 1024;

    readonly Stack<DebrisCube> parked = new();
    readonly Dictionary<Color, Mesh> meshes = new();

    /// <summary>Cubes made by this pool so far (a reused cube is not counted again).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Cubes switched off and waiting to be used again.</summary>
    public int ParkedCount => parked.Count;

    /// <summary>Colours that have a shared mesh.</summary>
    public int SharedMeshCount => meshes.Count;

    /// <summary>The pool of <paramref name="engine"/>, made on first use.</summary>
    public static DebrisPool Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSystem(() => new DebrisPool());
    }

    /// <summary>
    /// A cube at a world position with a uniform scale, of <paramref name="color"/>, drawn with
    /// <paramref name="material"/>, counted by <paramref name="budget"/>, its rigid body at rest.
    /// It is switched off when <paramref name="active"/> is false (its holder shows it later).
    /// </summary>
    internal DebrisCube Take(Vector3 position, float scale, Color color, Material? material, DebrisBudget? budget, bool active)
    {
        DebrisCube? cube = null;
        while (parked.Count > 0)
        {
            var candidate = parked.Pop();
            if (!candidate.IsDestroyed && !candidate.SceneObject.IsDestroyed) { cube = candidate; break; }
        }
        cube ??= Make();
        var obj = cube.SceneObject;
        obj.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        obj.Transform.LocalScale = new Vector3(scale);
        cube.Renderer.SharedMaterial = material;
        cube.Filter.Mesh = MeshFor(color, cube);
        cube.Body.Velocity = Vector3.Zero;
        cube.Body.AngularVelocity = Vector3.Zero;
        cube.Begin(this, budget);
        if (active) obj.SetActive(true);
        return cube;
    }

    DebrisCube Make()
    {
        var obj = new SceneObject("Cube");
        // Made switched off, so the body is made once, when the cube is first shown.
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        // The body before the collider: a collider that came first would be a static body of its own until then.
        var body = obj.AddComponent<Rigidbody>();
        obj.AddComponent<BoxCollider>();
        CreatedCount++;
        return obj.AddComponent(new DebrisCube(body));
    }

    /// <summary>The shared mesh of a colour, or a mesh of the cube's own once <see cref="MaxSharedColors"/> colours have one.</summary>
    Mesh MeshFor(Color color, DebrisCube cube)
    {
        cube.ReleaseOwnMesh();
        if (meshes.TryGetValue(color, out var shared)) return shared;
        var mesh = Primitives.Cube();
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        if (meshes.Count < MaxSharedColors) meshes.Add(color, mesh);
        else cube.OwnMesh = mesh;
        return mesh;
    }

    /// <summary>A cube that has gone: switched off and kept for the next removal, or destroyed when the pool is full.</summary>
    internal void Park(DebrisCube cube)
    {
        if (parked.Count >= MaxParked)
        {
            SceneObject.Destroy(cube.SceneObject);
            return;
        }
        cube.IsParked = true;
        cube.SceneObject.SetActive(false);
        parked.Push(cube);
    }

    void IEngineSystem.Shutdown()
    {
        parked.Clear();
        foreach (var mesh in meshes.Values) mesh.Dispose();
        meshes.Clear();
    }
}

using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Shardforge;

/// <summary>
/// One flying voxel of removal with debris: a unit cube of the voxel's colour with its own box
/// collider, renderer and (given by the voxel object) rigid body. With a <see cref="DebrisBudget"/>
/// it lives only as long as the budget allows and shrinks away when it goes.
/// </summary>
/// <remarks>
/// <para><b>Ownership:</b> the cube owns its mesh.</para>
/// <para><b>Threads:</b> main thread only.</para>
/// <para><b>Release:</b> the mesh is released when the cube is destroyed.</para>
/// </remarks>
public sealed class DebrisCube : Component
{
    Mesh? mesh;
    DebrisBudget? budget;
    LinkedListNode<DebrisCube>? node;
    float age, fade = -1f;
    Vector3 startScale;

    /// <summary>The budget that limits this cube, or null when it stays.</summary>
    public DebrisBudget? Budget => budget;

    /// <summary>True once the cube has started to shrink away.</summary>
    public bool IsGoing => fade >= 0f;

    /// <summary>A cube object at a world position with a uniform scale, its mesh coloured <paramref name="color"/>, drawn with <paramref name="material"/>.</summary>
    public static SceneObject Create(Vector3 position, float scale, Color color, Material? material, DebrisBudget? budget)
    {
        var cube = new SceneObject("Cube");
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(scale);
        var mesh = Primitives.Cube();
        var colors = new Color[mesh.VertexCount];
        Array.Fill(colors, color);
        mesh.Colors = colors;
        cube.AddComponent<MeshFilter>().Mesh = mesh;
        cube.AddComponent<MeshRenderer>().SharedMaterial = material;
        cube.AddComponent<BoxCollider>();
        var debris = cube.AddComponent(new DebrisCube { mesh = mesh, budget = budget });
        if (budget != null) debris.node = budget.Add(debris);
        return cube;
    }

    protected override void Update()
    {
        if (budget == null) return;
        float dt = Time.DeltaTime;
        if (fade < 0f)
        {
            age += dt;
            if (budget.lifetime > 0f && age >= budget.lifetime) Expire();
            return;
        }
        fade += dt;
        float span = budget.fadeSeconds;
        if (span <= 0f || fade >= span)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Transform.LocalScale = startScale * (1f - fade / span);
    }

    /// <summary>Starts shrinking away (at once gone when the budget fades in no time); it stops counting against the budget.</summary>
    internal void Expire()
    {
        if (fade >= 0f) return;
        fade = 0f;
        startScale = Transform.LocalScale;
        if (node != null) budget!.Remove(node);
        node = null;
        if (budget!.fadeSeconds <= 0f) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (node != null) budget!.Remove(node);
        node = null;
        mesh?.Dispose();
        mesh = null;
    }
}

using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>The workshop scenery: a warm wooden floor with a rug where the merge board stands.</summary>
public static class Workshop
{
    public static SceneObject Build()
    {
        var root = new SceneObject("Workshop");
        Block(root.Transform, "Floor", new Vector3(0, -0.25f, 2f), new Vector3(16, 0.5f, 20), Color.FromHex("C98E5A"));
        Block(root.Transform, "Rug", new Vector3(0, 0.02f, 0.5f), new Vector3(9.5f, 0.06f, 12f), Color.FromHex("4F7CAC"));
        Block(root.Transform, "Back Wall", new Vector3(0, 3f, 11f), new Vector3(16, 6.5f, 0.5f), Color.FromHex("E8D3B0"));
        return root;
    }

    internal static SceneObject Block(Transform parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshFilter { Mesh = Primitives.Cube() });
        o.AddComponent(new MeshRenderer { Material = new Material(color) });
        return o;
    }
}

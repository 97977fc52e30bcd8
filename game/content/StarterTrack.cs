using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// A fixed mining track built with the run's pieces, so the run can be played before levels
/// exist: a floor, ten blocks of ground, a few value gates (one wooden), a gold area, the band
/// and the main gate with its small gates. Level templates replace it.
/// </summary>
public static class StarterTrack
{
    public const float MainGateZ = 72f;

    public static SceneObject Build()
    {
        var root = new SceneObject("Starter Track");
        var floor = Workshop.Block(root.Transform, "Track Floor", new Vector3(0f, -0.25f, 45f), new Vector3(6.6f, 0.5f, 110f), Color.FromHex("C9A877"));
        floor.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
        foreach (float side in new[] { -1f, 1f })
        {
            var land = Workshop.Block(root.Transform, "Side Land", new Vector3(side * 14.3f, -0.3f, 45f), new Vector3(21f, 0.5f, 110f), Color.FromHex("7BBF5A"));
            land.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
        }
        // Grounds stand at the scene root, as a level's do once it is placed: a hit finds the
        // voxel object at the root of the collider's hierarchy.
        for (int i = 0; i < 10; i++)
            RunPieces.Ground(root.Transform, "models/run/ground_block.vox", 0f, 2f + i * 6.4f, name: $"Ground {i}")
                .Transform.SetParent(null, worldPositionStays: true);
        RunPieces.ValueGate(root.Transform, 0, 10f, -1.4f, 14f);
        RunPieces.ValueGate(root.Transform, 2, -5f, 1.4f, 14f);
        RunPieces.ValueGate(root.Transform, 1, 5f, 0f, 30f, woodValue: -2);
        RunPieces.ValueGate(root.Transform, 2, 20f, -1.4f, 44f);
        RunPieces.ValueGate(root.Transform, 0, -10f, 1.4f, 44f);
        RunPieces.Area(root.Transform, diamond: false, 48f, 10f);
        RunPieces.Conveyor(root.Transform, -2f, MainGateZ);
        RunPieces.MainGate(root.Transform, MainGateZ);
        return root;
    }
}

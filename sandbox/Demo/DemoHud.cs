using Kiln;
using Kiln.Physics;
using Kiln.UI;

namespace Shardforge;

/// <summary>
/// The demo's text overlay: what the crosshair points at (model, destruction mode, voxels left)
/// and the controls; R builds the ground anew, every model whole again. Frame thread only.
/// </summary>
public sealed class DemoHud : Component
{
    public Camera? view;
    public Label? targetLabel;
    public LayerMask pickLayer = LayerMask.Everything;
    public float pickRange = 40f;

    /// <summary>The voxel object under the crosshair in the last frame, or null.</summary>
    public VoxelObject? LookedAt { get; private set; }

    protected override void Update()
    {
        if (Input.KeyPressed(Key.R) && !SceneObject.Engine.IsPaused) SceneObject.Engine.Scenes.LoadScene(DemoScene.GroundScene);
    }

    protected override void LateUpdate()
    {
        if (view == null || targetLabel == null) return;
        var eye = view.Transform;
        LookedAt = null;
        // The pause card tells the controls; what the crosshair points at would show through it.
        if (SceneObject.Engine.IsPaused)
        {
            targetLabel.Text = "";
            return;
        }
        if (Physics.Raycast(eye.Position, eye.Forward, out var hit, pickRange, pickLayer))
            LookedAt = hit.Collider.Transform.Root.SceneObject.GetComponent<VoxelObject>();
        targetLabel.Text = LookedAt is { IsDestroyed: false } v
            ? $"{v.SceneObject.Name}: {ModeName(v)}\n{v.GetVoxelCount():N0} voxels"
            : "";
    }

    /// <summary>How the object breaks, in words.</summary>
    public static string ModeName(VoxelObject v) => v.destructionType switch
    {
        VoxelObject.DestructionType.PassiveVoxelRemoval => "voxels vanish",
        VoxelObject.DestructionType.ActiveVoxelRemoval => "debris cubes fly",
        VoxelObject.DestructionType.FragmentationRemoval => v.collapse ? "chunks break off, loose parts fall" : "chunks break off",
        VoxelObject.DestructionType.PreCalculatedFragments => "breaks into fragments",
        _ => "",
    };
}

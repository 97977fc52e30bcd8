using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Kiln.Tweens;
using Kiln.UI;

namespace Forgerun;

// The hand-over of the pickaxe to the character at the start of a run.
public sealed partial class MergeManager
{
    /// <summary>
    /// The start of a run: the pickaxe holder flies into the character's hand while the camera
    /// flies to the mining view; once the holder has arrived the run begins.
    /// </summary>
    public IEnumerator SetGamePhase()
    {
        var player = PlayerController.I;
        if (player != null)
        {
            player.pickaxe?.SceneObject.SetActive(true);
            player.isPickaxe = true;
        }
        if (pickaxe != null) pickaxeParent.SetParent(pickaxe.Transform, worldPositionStays: true);
        if (CameraSystem.TryGet(out var cameraSystem)) cameraSystem.SetMiningStartCam();
        pickaxeParent.RotateTo(Vector3.Zero, 0.5f);
        var move = pickaxeParent.MoveLocalTo(Vector3.Zero, 1f);
        yield return move.WaitForCompletion();
        GameManager.I.ChangeGameState(GamePhase.Game);
    }
}

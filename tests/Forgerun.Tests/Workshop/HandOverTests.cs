/*
 * Checks the camera rig and the hand-over of the pickaxe on the way from workshop to run to
 * finish. The camera is reparented to one anchor per stage, so the tests compare its parent, and
 * its local position, which is zero once it has settled. The start button sends the pickaxe off
 * first and the phase changes only when it arrives, about a second later. Tests that need only the
 * run set the phase directly.
 */
using System.Numerics;
using Kiln;
using Xunit;
using static Forgerun.Tests.Workshop.Board;

namespace Forgerun.Tests.Workshop;

public class HandOverTests
{
    static CameraSystem Rig => CameraSystem.I;

    [Fact]
    public void The_title_screen_and_the_workshop_look_at_the_workshop_anchor()
    {
        using var g = Start(openWorkshop: false);
        Assert.Same(Rig.mergePos, Rig.camera.Parent);
        OpenWorkshop(g);
        Assert.Same(Rig.mergePos, Rig.camera.Parent);
        Assert.Equal(Vector3.Zero, Rig.camera.LocalPosition);
        Assert.Equal(Quaternion.Identity, Rig.camera.LocalRotation);
        Assert.Equal(Vector3.One, Ui_Merge.I.Transform.LocalScale);
    }

    [Fact]
    public void Start_hands_the_pickaxe_to_the_character_and_the_run_begins_when_it_has_arrived()
    {
        using var g = Start(p => p.mergeLevel = 3);
        var holder = M.pickaxeParent;
        var hand = M.pickaxe!.Transform;
        Assert.False(hand.SceneObject.ActiveSelf);

        Click(g, Ui_Merge.I.startButton!);
        // The panel is hidden by scaling it to zero, and the camera already hangs from the mining
        // anchor, while the phase stays Merge until the pickaxe arrives.
        Assert.Equal(Vector3.Zero, Ui_Merge.I.Transform.LocalScale);
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.Same(hand, holder.Parent);
        Assert.Same(Rig.miningPos, Rig.camera.Parent);
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);

        g.RunSeconds(0.9f);
        Assert.Equal(GamePhase.Merge, GameManager.I.currentGamePhase);
        // Upright in the world by now; once the run begins it swings with the hand.
        Assert.Equal(Quaternion.Identity, holder.Rotation);
        Assert.True(M.mergeEnvironment.ActiveSelf);

        // 0.9 s was still too early and 1.05 s is enough, which pins the arrival to about one
        // second.
        g.RunSeconds(0.15f);
        Assert.Equal(GamePhase.Game, GameManager.I.currentGamePhase);
        Assert.Equal(Vector3.Zero, holder.LocalPosition);
        // The merge level 3 set in the record picks the pickaxe at index 3.
        Assert.True(M.pickaxeList[3].ActiveSelf);
        Assert.False(M.mergeEnvironment.ActiveSelf);

        // The character runs off; the camera settles on the mining anchor and the rig keeps up with it.
        g.RunSeconds(1.6f);
        Assert.Equal(Vector3.Zero, Rig.camera.LocalPosition);
        Assert.Equal(Rig.miningPos.Position, Rig.camera.Position);
        Assert.True(Rig.player!.Position.Z > 5f);
        // The rig may trail the character by up to 1.5 units along Z but must not run ahead of it.
        Assert.InRange(Rig.player.Position.Z - Rig.Transform.Position.Z, 0f, 1.5f);
        var seen = Camera.Main!.WorldToScreenPoint(Rig.player.Position + new Vector3(0f, 1f, 0f));
        Assert.InRange(seen.X, 0f, 540f);
        Assert.InRange(seen.Y, 0f, 960f);
    }

    [Theory]
    [InlineData(0.5f, 5f)]  // half the distance per frame
    [InlineData(3f, 10f)]   // above 1: onto the target at once
    [InlineData(-1f, 0f)]   // below 0: no follow
    public void In_the_run_the_rig_closes_its_share_of_the_distance_to_the_character_each_frame(float lerp, float z)
    {
        using var g = Start();
        GameManager.I.ChangeGameState(GamePhase.Game);
        // The character stands where the test puts it.
        PlayerController.I.canMove = false;
        Rig.Transform.Position = new Vector3(2f, 0f, 0f);
        Rig.player!.Position = new Vector3(1f, 0f, 10f);
        Rig.lerpValue = lerp;
        g.Step();
        float t = Math.Clamp(lerp, 0f, 1f);
        // The rig heads for X 0, not for the character's X of 1: from 2 it gets to 1 with a share
        // of 0.5 and to 0 with a share of 1. Only Z follows the character.
        Assert.Equal(new Vector3(2f - 2f * t, 0f, z), Rig.Transform.Position);
    }

    [Fact]
    public void Outside_the_run_the_rig_stays_put_and_the_finish_switches_the_target_to_the_sword()
    {
        using var g = Start();
        Rig.player!.Position = new Vector3(0f, 0f, 30f);
        g.Step(3);
        Assert.Equal(Vector3.Zero, Rig.Transform.Position);

        var sword = new SceneObject("Sword");
        sword.Transform.Position = new Vector3(0f, 2f, 50f);
        Rig.swordController = sword.Transform;
        // A share of 1 closes the whole distance in one frame, so the Z after a single step can be
        // compared with 50 exactly.
        Rig.lerpValue = 1f;
        GameManager.I.ChangeGameState(GamePhase.Game);
        Rig.SetFinishCamera();
        Assert.True(Rig.IsFinish);
        Assert.Same(Rig.finishPos, Rig.camera.Parent);
        g.Step();
        Assert.Equal(50f, Rig.Transform.Position.Z);

        // No frame runs after this, so the finish flag and the camera must be reset by the phase
        // change itself.
        GameManager.I.ChangeGameState(GamePhase.Merge);
        Assert.False(Rig.IsFinish);
        Assert.Same(Rig.mergePos, Rig.camera.Parent);
        Assert.Equal(Vector3.Zero, Rig.camera.LocalPosition);
    }
}

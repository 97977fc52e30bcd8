/*
 * Drives the demo through scripted keys, pointer and wheel, and checks the player, camera, weapons
 * and scenes that result. Each test opens its own DemoHost, which leaves the ground scene loaded
 * with its models built, so no state passes from one test to the next. Input is queued on
 * demo.Input and handed over with NextFrame, and a following Host.Step lets the engine act on it;
 * an assertion placed before that step would see the old state. Results are read back through
 * demo.Rig, which the ground scene's builder assigns anew each time that scene loads.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>The demo played through the headless host: walking, looking, jumping, switching weapons and leaving.</summary>
[TestsInParallel]
public class DemoPlayTests
{
    /// <summary>
    /// dx and dz are the unit world direction expected for the key at that yaw. At yaw 0 the player
    /// faces +z, so W gives (0, 1) and D gives (1, 0); at yaw 90 it faces +x, so W gives (1, 0).
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 0f, 1f)]
    [InlineData(Key.Up, 0f, 0f, 1f)]
    [InlineData(Key.S, 0f, 0f, -1f)]
    [InlineData(Key.D, 0f, 1f, 0f)]
    [InlineData(Key.A, 0f, -1f, 0f)]
    [InlineData(Key.W, 90f, 1f, 0f)]
    public void Keys_walk_the_player_along_the_way_it_looks(Key key, float yaw, float dx, float dz)
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f), yaw);
        var start = demo.PlayerPosition;
        demo.Hold(key, 1f);
        var moved = demo.PlayerPosition - start;
        var along = Vector3.Dot(moved, new Vector3(dx, 0f, dz));
        Assert.True(along > 2f, $"{key} at yaw {yaw} moved {moved}");
        Assert.True(MathF.Abs(moved.Y) < 0.2f, $"{key} left the ground: {moved}");
        // This is how much the horizontal move exceeds its part along the expected direction, not
        // the sideways distance itself: 3 m along and 1 m aside give 3.16 − 3 = 0.16.
        float across = new Vector2(moved.X, moved.Z).Length() - along;
        Assert.True(across < 0.3f, $"{key} at yaw {yaw} drifted: {moved}");
    }

    [Fact]
    public void The_mouse_turns_the_view_with_the_cursor_locked_and_the_camera_rides_the_head()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        Assert.True(demo.Input.CursorLocked);
        demo.Input.MoveBy(new Vector2(200f, 50f)).NextFrame();
        demo.Host.Step();
        var cam = demo.Rig.Camera.Transform;
        // 200 px × 0.1 per px × sensitivity 1.2 to the right, 50 px up pitches up (negative x).
        Assert.Equal(24f, cam.EulerAngles.Y, 2);
        Assert.Equal(-6f, demo.Rig.Player.xRotation, 2);
        Assert.Equal(24f, demo.Rig.Player.look!.EulerAngles.Y, 2);
        demo.Host.Step(3);
        // The head is found by its place among the player's children, so reordering them breaks
        // this lookup and the one in the shake test.
        var head = demo.Rig.Player.Transform.GetChild(1).Position;
        Assert.True(Vector3.Distance(head, cam.Position) < 1e-3f, $"camera {cam.Position}, head {head}");

        // Looking straight up or down stops at 90 degrees.
        demo.Input.MoveBy(new Vector2(0f, 5000f)).NextFrame();
        demo.Host.Step();
        // At 0.12 degrees per pixel, 5000 px ask for 600 degrees more, from −6 to −606. The limit
        // sets the value outright, hence the exact comparison. Only the upward end is exercised
        // here.
        Assert.Equal(-90f, demo.Rig.Player.xRotation);
    }

    [Fact]
    public void Space_jumps_and_the_player_lands_again()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        // The player starts 5 cm up, so it gets 20 frames to settle before its resting height is
        // taken as the ground level.
        demo.Host.Step(20);
        float ground = demo.PlayerPosition.Y;
        Assert.True(demo.Rig.Player.grounded);
        demo.Input.PressKey(Key.Space).NextFrame();
        demo.Host.Step(2);
        demo.Input.ReleaseKey(Key.Space).NextFrame();
        float top = ground;
        // The peak falls somewhere within these 90 frames, so the height is sampled after each
        // one; the last position then has to be back at ground level.
        for (int i = 0; i < 90; i++)
        {
            demo.Host.Step();
            top = MathF.Max(top, demo.PlayerPosition.Y);
        }
        Assert.True(top - ground > 0.5f, $"the jump reached {top - ground:F2} m");
        Assert.True(MathF.Abs(demo.PlayerPosition.Y - ground) < 0.1f, $"still at {demo.PlayerPosition.Y} after landing");
        Assert.True(demo.Rig.Player.grounded);
    }

    /// <summary>
    /// A negative scroll steps forward through the three weapons and a positive one steps back: −1
    /// takes 0 to 1, while +1 wraps 0 round to 2. A single scroll of −3 must end at 0, just as
    /// three scrolls of −1 do.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -1f }, 1)]
    [InlineData(new float[] { -1f, -1f }, 2)]
    [InlineData(new float[] { -1f, -1f, -1f }, 0)]
    [InlineData(new float[] { 1f }, 2)]
    [InlineData(new float[] { 1f, 1f }, 1)]
    [InlineData(new float[] { -3f }, 0)]
    public void The_wheel_switches_weapons_and_their_overlays_wrapping_at_both_ends(float[] scrolls, int expected)
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        var inventory = demo.Rig.Inventory;
        Assert.Equal(0, inventory.currentItem);
        foreach (float s in scrolls)
        {
            demo.Input.ScrollBy(s).NextFrame();
            demo.Host.Step();
        }
        Assert.Equal(expected, inventory.currentItem);
        // The weapon taken out shows its model, however long it was put away.
        demo.Host.Step(2);
        Assert.Contains(demo.Rig.Weapons[expected].SceneObject.GetComponentsInChildren<MeshRenderer>(), r => r.Enabled && r.Mesh is { VertexCount: > 0 });
        // Weapons and inventory items are matched by index, so both lists must keep the same
        // order. Checking every slot proves that the previous weapon and its overlay were switched
        // off, not just that the new one came on.
        for (int i = 0; i < inventory.items.Count; i++)
        {
            Assert.Equal(i == expected, demo.Rig.Weapons[i].SceneObject.ActiveSelf);
            Assert.Equal(i == expected, inventory.items[i].overlay!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Escape_pauses_on_the_card_with_a_free_cursor_a_click_goes_on_where_the_player_left_and_escape_there_quits()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        var scenes = demo.Host.Engine.Scenes;
        var ruin = demo.Rig.Targets[0];
        // The damage and the walk below mark this ground: a rebuilt one would have a whole ruin
        // and the player back at its starting place, which the checks after resuming would notice.
        ruin.AddDestruction(3f, ruin.meshFiler!.Transform.Position + new Vector3(1f, 1f, -1f), Vector3.UnitZ, 20f);
        demo.Hold(Key.W, 0.5f);
        // At rest again before the pause, so that where it stood is where it stands after: the
        // hit's rebuild and collapse check done on the workers too.
        demo.Host.StepSettled(60);
        int broken = ruin.GetVoxelCount();

        demo.Host.PressKey(Key.Escape);
        demo.Host.Step();
        var at = demo.PlayerPosition;
        Assert.True(demo.Host.Engine.IsPaused);
        Assert.True(demo.Rig.PauseMenu.IsOpen);
        Assert.False(demo.Input.CursorLocked);
        Assert.False(demo.Host.Engine.QuitRequested);
        // Nothing moves on the card: keys held there neither walk nor turn.
        demo.Input.MoveBy(new Vector2(300f, 0f)).NextFrame();
        demo.Hold(Key.W, 0.5f);
        Assert.Equal(at, demo.PlayerPosition);

        // A quick click, pressed and let go within one frame, as a mouse gives it.
        demo.Input.Press(DemoHost.Centre).Release(DemoHost.Centre).NextFrame();
        demo.Host.Step(4);
        Assert.False(demo.Host.Engine.IsPaused);
        Assert.False(demo.Rig.PauseMenu.IsOpen);
        Assert.Equal(DemoScene.GroundScene, scenes.ActiveBuildIndex);
        Assert.True(demo.Input.CursorLocked);
        Assert.False(ruin.IsDestroyed);
        // Loading the ground again would assign a new Rig with new targets, so finding the same
        // object shows that the scene was resumed, not rebuilt.
        Assert.Same(ruin, demo.Rig.Targets[0]);
        Assert.Equal(broken, ruin.GetVoxelCount());
        Assert.True(Vector3.Distance(at, demo.PlayerPosition) < 0.05f, $"the player was at {at}, now {demo.PlayerPosition}");
        // The click that resumed is not a hit.
        Assert.Equal(0, demo.Rig.Weapons[0].GetComponent<Demo_WeaponAnimator>()!.Swings);

        // The first Escape only opens the card again; the second, pressed while it is open, quits.
        // The step between them lets the card open first.
        demo.Host.PressKey(Key.Escape);
        demo.Host.Step();
        Assert.False(demo.Host.Engine.QuitRequested);
        demo.Host.PressKey(Key.Escape);
        demo.Host.Step();
        Assert.True(demo.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Scene_0_is_the_title_card_a_click_opens_the_ground_and_escape_there_quits()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        var scenes = demo.Host.Engine.Scenes;
        // DemoHost always starts on the ground, so the title card has to be loaded explicitly.
        scenes.LoadSceneNow(DemoScene.MenuScene);
        demo.Host.Step();
        Assert.False(demo.Input.CursorLocked);
        demo.Click();
        demo.Host.Step(3);
        Assert.Equal(DemoScene.GroundScene, scenes.ActiveBuildIndex);
        Assert.True(demo.Input.CursorLocked);
        // Back to the card, because on the ground Escape would pause instead of quitting.
        scenes.LoadSceneNow(DemoScene.MenuScene);
        demo.Host.Step();
        demo.Host.PressKey(Key.Escape);
        demo.Host.Step();
        Assert.True(demo.Host.Engine.QuitRequested);
    }

    [Fact]
    public void R_builds_the_ground_anew_with_every_model_whole()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        var ruin = demo.Rig.Targets[0];
        int whole = ruin.GetVoxelCount();
        ruin.AddDestruction(3f, ruin.meshFiler!.Transform.Position + new Vector3(1f, 1f, -1f), Vector3.UnitZ, 20f);
        demo.Host.Step(3);
        // Proves that the hit took voxels, without which the count at the end would say nothing
        // about a rebuild.
        Assert.True(ruin.GetVoxelCount() < whole);
        demo.Host.PressKey(Key.R);
        demo.Host.Step(6);
        Assert.Equal(DemoScene.GroundScene, demo.Host.Engine.Scenes.ActiveBuildIndex);
        // The local still refers to the old ruin, which must be gone, while demo.Rig already leads
        // to the new one.
        Assert.True(ruin.IsDestroyed);
        Assert.Equal(whole, demo.Rig.Targets[0].GetVoxelCount());
    }

    [Fact]
    public void A_second_shake_while_one_runs_is_ignored_and_the_camera_comes_back_to_the_head()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -14f));
        var cam = demo.Rig.CameraController;
        cam.Shake(0.2f, 0.3f);
        var first = cam.currentShake;
        Assert.NotNull(first);
        // Both numbers are larger than the first call's, and the running shake must stay the very
        // same object.
        cam.Shake(5f, 1f);
        Assert.Same(first, cam.currentShake);
        demo.Host.Step();
        Assert.True(cam.shaking);
        demo.Host.RunSeconds(0.3f);
        Assert.False(cam.shaking);
        Assert.Null(cam.currentShake);
        var head = demo.Rig.Player.Transform.GetChild(1).Position;
        Assert.True(Vector3.Distance(head, cam.Transform.Position) < 1e-3f);
    }
}

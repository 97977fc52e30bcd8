/*
 * Checks three pieces of the run's scene: the sounds the voxel grounds rely on, the conveyor
 * band's moving texture and the labels over value gates. The sound test reads the scene as the
 * game boots it, while the other two build a single piece under an empty stage object and step the
 * host to see it change.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Shardforge;
using Xunit;
using static Forgerun.Tests.Run.Track;

namespace Forgerun.Tests.Run;

public class RunSceneTests
{
    [Fact]
    public void The_game_scene_has_a_sound_manager_with_the_packaged_sounds_so_grounds_keep_their_clips()
    {
        using var g = new GameHost();
        g.Step(3);
        var manager = SoundManager.instance;
        Assert.NotNull(manager);
        foreach (var name in RunSounds.DestructionClips.Concat(["swing", "forge", "gate", "ore_land"]))
            Assert.Contains(manager!.sounds, s => s.name == name && s.clip != null);
        var grounds = Grounds();
        Assert.NotEmpty(grounds);
        Assert.All(grounds, v => Assert.Equal(RunSounds.DestructionClips, v.destructionSS.collisionClip));
    }

    [Fact]
    public void The_band_scrolls_its_own_texture_towards_the_gate_and_leaves_the_shared_one_alone()
    {
        using var g = new GameHost();
        var band = RunPieces.Conveyor(Stage(), 0f, 20f);
        g.Step();
        var shared = RunMaterials.Band.TextureOffset;
        // The band scrolls a material of its own; moving the shared one would shift the texture of
        // whatever else uses it.
        Assert.NotSame(RunMaterials.Band, band.mat);
        float before = band.mat!.TextureOffset.Y;
        g.Step();
        // Back by the frame's share of the speed, kept within one texture repeat.
        float expected = before - Time.DeltaTime * band.dir;
        // Taking off the floor wraps a negative offset back into one repeat: 0.01 - 0.03 = -0.02,
        // whose floor is -1, gives 0.98.
        expected -= MathF.Floor(expected);
        Assert.Equal(expected, band.mat.TextureOffset.Y, 4);
        Assert.Equal(0f, band.mat.TextureOffset.X);
        Assert.Equal(shared, RunMaterials.Band.TextureOffset);
        Assert.InRange(band.mat.TextureOffset.Y, 0f, 1f);
    }

    [Fact]
    public void A_gate_s_labels_hide_with_the_gate_and_go_with_it()
    {
        using var g = StartRun();
        P.canMove = false;
        var gate = RunPieces.ValueGate(Stage(), 1, 5f, 0f, P.Transform.Position.Z + 8f);
        g.Step(2);
        var label = gate.valueText!;
        Assert.True(label.Transform.LocalScale.X > 0f, "the label shows over a gate in view");

        gate.SceneObject.SetActive(false);
        g.Step();
        // The label is hidden by a scale of zero, which is set during a step, hence the step after
        // the gate is switched off.
        Assert.Equal(0f, label.Transform.LocalScale.X);

        SceneObject.Destroy(gate.SceneObject);
        g.Step(2);
        Assert.True(label.IsDestroyed);
    }
}

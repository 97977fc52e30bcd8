using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Demo;

/// <summary>Hits in the demo: the weapons and the bomb take voxels out of the models the way each model breaks.</summary>
[TestsInParallel]
public class DemoHitTests
{
    static Bounds BoundsOf(VoxelObject target) => target.meshFiler!.GetComponent<MeshCollider>()!.Bounds;

    /// <summary>
    /// The demo with the player <paramref name="distance"/> in front of target <paramref name="index"/> and
    /// <paramref name="sideways"/> to its right, looking at it, its models built. A model's front
    /// is its file's +y side, which faces the holder's −z.
    /// </summary>
    static (DemoHost demo, VoxelObject target) Facing(int index, float sideways = -1.2f, float distance = 1.4f)
    {
        // Where the models stand is known only once the ground is built: build it once to ask.
        Vector3 at;
        float yaw;
        using (var probe = new DemoHost())
        {
            var t = probe.Rig.Targets[index];
            var turn = t.Transform.Rotation;
            var front = Vector3.Transform(-Vector3.UnitZ, turn);
            var right = Vector3.Transform(Vector3.UnitX, turn);
            float halfDepth = t.length.Y * DemoScene.ModelScale * 0.5f;
            var centre = BoundsOf(t).Center;
            at = centre + front * (halfDepth + distance) - right * sideways;
            at.Y = 0.05f;
            yaw = MathF.Atan2(-front.X, -front.Z) * 180f / MathF.PI;
        }
        var demo = new DemoHost(at, yaw);
        return (demo, demo.Rig.Targets[index]);
    }

    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.5f)]
    public void A_hit_is_heard_at_a_volume_that_follows_the_weapons_strength(int weapon, float atLeast)
    {
        // The models' sound settings divided the strength by 100: every hit played at the 0.1
        // floor, a pickaxe on a wall a tenth as loud as its sound, next to nothing in a recording.
        var (demo, target) = Facing(1);
        using var _ = demo;
        demo.Rig.Inventory.SelectItem(weapon);
        demo.Host.RunSeconds(0.8f);
        demo.Click();
        float loudest = 0f;
        var voices = new List<Kiln.Audio.HeardSound>();
        for (int i = 0; i < 30; i++)
        {
            demo.Host.Step();
            voices.Clear();
            Kiln.Audio.AudioSystem.Current.Heard(voices);
            foreach (var v in voices)
                if (v.Clip.Name.StartsWith("Destruction", StringComparison.Ordinal)) loudest = MathF.Max(loudest, v.Volume);
        }
        Assert.True(loudest >= atLeast, $"the hit was heard at {loudest:0.00}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_click_with_the_pickaxe_takes_voxels_out_of_the_model_in_front(int index)
    {
        var (demo, target) = Facing(index);
        using var _ = demo;
        int before = target.GetVoxelCount();
        var others = demo.Rig.Targets.Where(t => !ReferenceEquals(t, target)).Select(t => (t, t.GetVoxelCount())).ToList();
        Assert.True(before > 1000, $"{target.Name} has {before} voxels");
        var swings = demo.Rig.Weapons[0].GetComponent<Demo_WeaponAnimator>()!;
        demo.Host.RunSeconds(0.4f);
        demo.Click();
        // The swing's hit and its fragment search or rebuild: frames after the workers' part.
        demo.Host.StepSettled(10);
        Assert.Equal(1, swings.Swings);
        int after = target.GetVoxelCount();
        Assert.True(after < before, $"{target.Name}: {before} voxels before the hit, {after} after");
        // Strength 1 × 30 voxels of budget: the pickaxe takes at most that (a chunk may finish past
        // it); prepared fragments count by their mean size, so 30 ÷ 3.5 of them at most.
        var released = demo.Host.Engine.Scenes.Active.RootObjects
            .Where(o => o.Name.StartsWith(target.Name + " Fragment ", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();
        if (target.destructionType == VoxelObject.DestructionType.PreCalculatedFragments)
        {
            // What the hit left standing on nothing falls after it, and is not the hit's.
            int fell = target.GetComponent<Demo_Footing>()?.FragmentsLetGo ?? 0;
            Assert.InRange(released.Count - fell, 1, 8);
        }
        else
        {
            int most = 30 + (target.destructionType == VoxelObject.DestructionType.FragmentationRemoval ? target.destructionFNRS.maxFragmentSize : 0);
            Assert.True(before - after <= most, $"{target.Name} lost {before - after}");
        }
        // The other models are untouched.
        foreach (var (other, count) in others) Assert.Equal(count, other.GetVoxelCount());
        // The tower loses random-walk chunks that fly off as pieces of their own.
        if (target.destructionType == VoxelObject.DestructionType.FragmentationRemoval)
            Assert.Contains(demo.Host.Engine.Scenes.Active.RootObjects, o => o.Name == target.Name + " Fragment" && !o.IsDestroyed);

    }

    [Theory]
    // Close enough that the point the weapon reaches lies inside the model: the hit must still
    // open the face the player looks at, not a hollow behind it.
    [InlineData(1, 0.6f)]
    [InlineData(2, 0.6f)]
    [InlineData(1, 1.4f)]
    public void A_hit_opens_the_face_the_player_looks_at_however_close_the_player_stands(int index, float distance)
    {
        var (demo, target) = Facing(index, distance: distance);
        using var _ = demo;
        var s = target.length;
        var was = target.data.Blocks.Select(b => b.active).ToArray();
        // A cell shows on the front (the file's +y side) when no cell stands before it.
        bool Shows(int x, int y, int z)
        {
            for (int yy = y + 1; yy < s.Y; yy++) if (was[x + s.X * (yy + s.Y * z)]) return false;
            return true;
        }
        demo.Host.RunSeconds(0.4f);
        demo.Click();
        demo.Host.StepSettled(10);
        var blocks = target.data.Blocks;
        int opened = 0, hidden = 0;
        for (int z = 0; z < s.Z; z++)
            for (int y = 0; y < s.Y; y++)
                for (int x = 0; x < s.X; x++)
                {
                    int i = x + s.X * (y + s.Y * z);
                    if (!was[i] || blocks[i].active) continue;
                    if (Shows(x, y, z)) opened++; else hidden++;
                }
        Assert.True(opened > 0, $"{target.Name}: the hit took {hidden} cells from behind the face and none of the face");
    }

    [Fact]
    public void Holding_the_button_hits_once_per_fire_cycle_and_the_wall_sheds_debris_within_its_budget()
    {
        var (demo, wall) = Facing(1);
        using var _ = demo;
        var pickaxe = demo.Rig.Weapons[0];
        var swings = pickaxe.GetComponent<Demo_WeaponAnimator>()!;
        demo.Host.RunSeconds(0.4f);
        demo.Input.Press(DemoHost.Centre).NextFrame();
        demo.Host.RunSeconds(pickaxe.fireCycle * 3.5f);
        demo.Input.Release(DemoHost.Centre).NextFrame();
        demo.Host.Step(5);
        Assert.InRange(swings.Swings, 3, 4);
        var budget = wall.debrisBudget!;
        Assert.InRange(budget.AliveCount, 1, budget.maxCount);
        Assert.Contains(demo.Host.Engine.Scenes.Active.RootObjects, o => o.GetComponent<DebrisCube>() != null);
    }

    [Fact]
    public void A_thrown_bomb_flies_breaks_the_model_it_lands_at_and_pushes_the_player()
    {
        var (demo, target) = Facing(0, sideways: 1.2f);
        using var _ = demo;
        int before = target.GetVoxelCount();
        var start = demo.PlayerPosition;
        demo.Input.ScrollBy(1f).NextFrame();
        demo.Host.Step();
        Assert.Equal(2, demo.Rig.Inventory.currentItem);
        var thrower = demo.Rig.Weapons[2];
        // Looking down at the foot of the ruin, so the bomb lands against it.
        demo.Rig.Player.xRotation = 40f;
        demo.Host.Step(2);
        demo.Click(button: 1);
        Assert.False(thrower.exists);
        var bomb = demo.Host.Engine.Scenes.Active.RootObjects.Single(o => o.GetComponent<Demo_Bomb>() != null);
        var path = new List<Vector3>();
        for (int i = 0; i < 13; i++) { path.Add(bomb.Transform.Position); demo.Host.RunSeconds(0.15f); }
        demo.Host.RunSeconds(0.3f);
        Assert.True(bomb.IsDestroyed);
        demo.Host.StepSettled(10);
        int after = target.GetVoxelCount();
        Assert.True(after < before - 30, $"{target.Name}: {before} voxels before the bomb, {after} after; bomb path {string.Join(" ", path)}; bounds {BoundsOf(target).Min} {BoundsOf(target).Max}; player {start}");
        Assert.True(Vector3.Distance(demo.PlayerPosition, start) > 0.3f, $"the player stayed at {demo.PlayerPosition}");
        // The bomb in hand comes back three seconds after the throw.
        demo.Host.RunSeconds(1f);
        Assert.True(thrower.exists);
    }

    [Fact]
    public void A_bomb_weaker_than_a_models_threshold_removes_nothing_but_still_pushes()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -20f));
        var ruin = demo.Rig.Targets[0];
        int before = ruin.GetVoxelCount();
        var b = BoundsOf(ruin);
        ruin.destructionGS.minCollisionMag = 100f;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(b.Center.X, 1f, b.Min.Z - 1.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = ball.AddComponent<Rigidbody>();
        demo.Host.Step();
        var bomb = demo.Rig.Weapons[2].throwingPrefab!.Instantiate(new Vector3(b.Center.X, 1f, b.Min.Z - 0.5f), Quaternion.Identity).GetComponent<Demo_Bomb>()!;
        bomb.GetComponent<Rigidbody>()!.IsKinematic = true;
        demo.Host.RunSeconds(bomb.triggerDelay + 0.1f);
        Assert.True(bomb.Exploded);
        demo.Host.Step(5);
        Assert.Equal(before, ruin.GetVoxelCount());
        Assert.True(body.Velocity.Z < -1f, $"the ball moves at {body.Velocity}");
    }
}

public class DemoCollapseTests
{
    [Fact]
    public void Cutting_round_the_watchtower_drops_what_is_cut_loose()
    {
        using var demo = new DemoHost(new Vector3(0f, 0.05f, -20f));
        var tower = demo.Rig.Targets[2];
        var b = tower.meshFiler!.GetComponent<MeshCollider>()!.Bounds;
        int before = tower.GetVoxelCount();
        // A ring of hits just under the roof, all round the shaft.
        float y = 26.5f * DemoScene.ModelScale;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var point = new Vector3(b.Center.X, y, b.Center.Z) + dir * 1.6f;
            tower.AddDestruction(3f, point, dir, 6f);
            demo.Host.Step();
        }
        // The collapse check runs on the workers.
        bool fell = demo.Host.RunUntilSettled(() => demo.Host.Engine.Scenes.Active.RootObjects.Any(o => o.Name == "Watchtower Fragment Collapsed" && !o.IsDestroyed), 3f);
        Assert.True(fell, $"nothing came loose: {before} voxels before, {tower.GetVoxelCount()} after");
        // The roof falls; the shaft it stood on stays standing where it was.
        Assert.False(tower.IsDestroyed);
        Assert.False(tower.activeRb);
        Assert.True(tower.GetVoxelCount() > before / 2, $"{tower.GetVoxelCount()} of {before} voxels stand");
    }
}

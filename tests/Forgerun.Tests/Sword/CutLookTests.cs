using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Xunit;
using static Forgerun.Tests.Sword.SwordRun;

namespace Forgerun.Tests.Sword;

/// <summary>What a cut looks like: the stump, its cut face, the top thrown off and the health bar.</summary>
[TestsInParallel]
public class CutLookTests
{
    public static TheoryData<string> Models => new()
    {
        "models/run/obstacle_crate.vox",
        "models/run/obstacle_barrel.vox",
        "models/run/obstacle_pillar.vox",
    };

    static SliceObject Place(string model, float z, float health, float x = 0f)
    {
        var root = LevelManager.I.currentLevel!.Transform;
        return LevelBuilder.Obstacle(root, root.Find("Object Bars")!, new ObstacleLayout { Model = model, Z = z, X = x, Health = health, DamageToSword = 1f }, 98);
    }

    static Bounds Shown(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled).Select(r => r.WorldBounds)
        .Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));

    [Theory, MemberData(nameof(Models))]
    public void A_killing_cut_leaves_a_stump_on_the_ground_with_a_face_no_wider_than_it_and_the_top_flies_off_falls_and_is_gone(string model)
    {
        using var g = Start();
        GiveSword(g, damage: 10f, health: 20);
        var o = Place(model, 20f, health: 5f);
        var stump = o.Transform.Find("Base")!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
        var top = o.topObject!;
        float cutHeight = top.SceneObject.GetComponentInChildren<MeshRenderer>()!.WorldBounds.Min.Y;
        StandAt(g, Before(20f));
        StandAt(g, Into(20f), frames: 3);
        Assert.True(o.isSliced);

        // The stump stands on the ground; its cut face covers it and stays within its outline.
        AssertNear(0f, stump.Min.Y, 0.01f);
        var face = Shown(o.paintObject!);
        g.RunSeconds(0.3f);
        face = Shown(o.paintObject!);
        Assert.InRange(face.Size.X, stump.Size.X * 0.6f, stump.Size.X + 0.06f);
        Assert.InRange(face.Size.Z, stump.Size.Z * 0.6f, stump.Size.Z + 0.06f);
        Assert.InRange(face.Min.Y, stump.Max.Y - 0.05f, stump.Max.Y);
        Assert.True(face.Size.Y < 0.1f, $"the cut face is a slab {face.Size.Y:0.00} high");

        // The top flies off, comes down below the cut and is gone within a second and a half.
        float lowest = float.MaxValue;
        int frames = 0;
        while (!top.IsDestroyed && frames < 100)
        {
            g.Step();
            frames++;
            if (!top.IsDestroyed) lowest = MathF.Min(lowest, top.SceneObject.GetComponentInChildren<MeshRenderer>()!.WorldBounds.Min.Y);
        }
        Assert.True(top.IsDestroyed, "the thrown-off top is still there after 100 frames");
        Assert.True(lowest < cutHeight - 0.3f, $"the top never fell: lowest {lowest:0.00}, cut at {cutHeight:0.00}, {frames} frames");
        Assert.False(o.objectCanvas!.ActiveSelf);
    }

    [Fact]
    public void A_half_cut_round_barrel_shows_its_cut_within_its_outline()
    {
        using var g = Start();
        GiveSword(g, damage: 4f, health: 20);
        var barrel = Place("models/run/obstacle_barrel.vox", 20f, health: 10f);
        var whole = Shown(barrel.SceneObject);
        StandAt(g, Before(20f));
        StandAt(g, Into(20f), frames: 3);
        g.RunSeconds(0.2f);
        Assert.False(barrel.isSliced);
        Assert.True(barrel.paintObject!.ActiveSelf);

        // 40 % deep from the front: a squashed whole face would poke out of the barrel's round sides.
        var face = Shown(barrel.paintObject);
        Assert.True(face.Size.X <= whole.Size.X + 0.06f, $"cut {face.Size.X:0.00} wide on a barrel {whole.Size.X:0.00} wide");
        Assert.True(face.Min.Z >= whole.Min.Z - 0.03f && face.Max.Z <= whole.Min.Z + whole.Size.Z * 0.5f, "the cut reaches past its depth");
        // Every corner of the face within the barrel's own round outline at the cut (its stump's
        // widest corner there from the axis), give or take the hair the face stands proud.
        var stump = barrel.Transform.Find("Base")!.SceneObject.GetComponent<MeshRenderer>()!;
        var sb = stump.WorldBounds;
        var axis = new Vector2(sb.Center.X, sb.Center.Z);
        float outline = stump.Mesh!.Vertices.Select(v => Vector3.Transform(v, stump.Transform.LocalToWorld))
            .Where(w => w.Y > sb.Max.Y - 0.01f).Max(w => (new Vector2(w.X, w.Z) - axis).Length());
        foreach (var r in barrel.paintObject.GetComponentsInChildren<MeshRenderer>())
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, r.Transform.LocalToWorld);
                float d = (new Vector2(w.X, w.Z) - axis).Length();
                Assert.True(d <= outline + 0.04f, $"the cut pokes out of the barrel by {d - outline:0.00} at {w}");
            }
    }

    [Fact]
    public void A_wounded_object_shows_its_health_bar_only_while_the_sword_can_still_reach_it()
    {
        using var g = Start();
        GiveSword(g, damage: 4f, health: 40);
        var pillar = Place("models/run/obstacle_pillar.vox", 20f, health: 10f);
        Assert.False(pillar.objectCanvas!.ActiveSelf);
        StandAt(g, Before(20f));
        StandAt(g, Into(20f), frames: 3);
        Assert.False(pillar.isSliced);
        Assert.True(pillar.objectCanvas.ActiveSelf);

        // The run goes on past it: behind the sword it cannot be hit, and its bar goes.
        g.RunSeconds(0.6f);
        StandAt(g, 20f + 1.5f, frames: 3);
        Assert.False(pillar.isSliced);
        Assert.True(S.ReachBack > pillar._coll!.Bounds.Max.Z);
        Assert.False(pillar.objectCanvas.ActiveSelf);
        StandAt(g, 26f, frames: 3);
        Assert.False(pillar.objectCanvas.ActiveSelf);
    }
}

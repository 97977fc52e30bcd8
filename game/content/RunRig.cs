using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Forgerun;

/// <summary>
/// The run's lasting cast, built once with the game scene: the character with its controller,
/// swinging hand and pickaxe, the ore pool, and the sword forge with the sword templates of
/// every kind and model level. Levels come and go around them.
/// </summary>
public static class RunRig
{
    /// <summary>Scale of the character's body (the miner's art is made for the workshop's size).</summary>
    public const float BodyScale = 1.3f;

    public sealed record Parts(PlayerController Player, Pickaxe Pickaxe, OreManager Ores, SwordManager Swords);

    public static Parts Build()
    {
        // The character and the ore meet only the track's trigger volumes: their boxes never test
        // the ground's triangles, the floor or the planks, which cost a physics step milliseconds.
        for (int layer = 0; layer < 32; layer++)
            if (layer != RunTags.TriggerLayer) Physics.IgnoreLayerCollision(RunTags.RunnerLayer, layer);

        var player = new SceneObject("Player");
        player.Layer = RunTags.RunnerLayer;
        player.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        player.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.2f, 0f), Size = new Vector3(0.9f, 2.4f, 0.9f) });

        var body = new SceneObject("Body", player.Transform);
        body.Transform.LocalScale = new Vector3(BodyScale);
        VoxArt.Spawn(body.Transform, "Miner", "models/run/character.vox", 0.1f);
        player.AddComponent(new ScreenFootprint { drawn = body.Transform });

        var controller = new PlayerController();
        var hand = new SceneObject("Pickaxe Hand", body.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        hand.Transform.LocalEulerAngles = controller.normalRot;

        var pickaxeObject = new SceneObject("Pickaxe", hand.Transform);
        pickaxeObject.Transform.LocalPosition = new Vector3(0.42f, 0f, 0.1f);
        var head = new SceneObject("Pickaxe Head", pickaxeObject.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.8f, 0f);
        var dig = RunPieces.Particles(head.Transform, "Dig Dust", Color.FromHex("9C6B43"));
        dig.BurstCount = 16;
        dig.StartSpeed = 3.2f;
        dig.StartSize = 0.14f;
        dig.Lifetime = 0.55f;
        dig.Gravity = 9f;
        dig.ShapeRadius = 0.3f;
        dig.ColorJitter = 0.2f;

        var ores = new SceneObject("Ore Pool").AddComponent(new OreManager { orePrefab = OreTemplate(), oreSpawnCount = 30 });
        var pickaxe = pickaxeObject.AddComponent(new Pickaxe
        {
            oreManager = ores,
            hitTransform = head.Transform,
            hitOffset = 0.6f,
            hitRadius = 0.9f,
            hitStrength = 5f,
            digParticle = dig,
        });
        pickaxeObject.SetActive(false);

        var green = RunPieces.Particles(player.Transform, "Gate Green", Color.FromHex("7CFF6B"));
        var red = RunPieces.Particles(player.Transform, "Gate Red", Color.FromHex("FF5A4F"));
        foreach (var p in new[] { green, red })
        {
            p.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.4f);
            p.BurstCount = 36;
            p.StartSpeed = 4f;
            p.StartSize = 0.14f;
            p.Lifetime = 0.7f;
            p.Gravity = 2f;
            p.ShapeRadius = 0.8f;
        }

        controller.pickaxe = pickaxe;
        controller.pickaxeHand = hand.Transform;
        controller.gateInteractparticleGreen = green;
        controller.gateInteractparticleRed = red;
        player.AddComponent(controller);

        var forge = new SceneObject("Sword Manager");
        var swords = forge.AddComponent(new SwordManager
        {
            ironSwords = SwordTemplates(0),
            goldSwords = SwordTemplates(1),
            diamondSwords = SwordTemplates(2),
        });
        return new Parts(controller, pickaxe, ores, swords);
    }

    /// <summary>A pooled ore piece: one model per ore type, a small trigger box and a kinematic body so it meets the gate's trigger.</summary>
    public static Template<Ore> OreTemplate() => new("Ore", () =>
    {
        var o = new SceneObject("Ore");
        o.Layer = RunTags.RunnerLayer;
        o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        o.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0.2f, 0f), Size = new Vector3(0.4f, 0.4f, 0.4f) });
        var types = new List<SceneObject>(3);
        foreach (var model in new[] { "models/run/ore_iron.vox", "models/run/ore_gold.vox", "models/run/ore_diamond.vox" })
        {
            var v = VoxArt.Spawn(o.Transform, Path.GetFileNameWithoutExtension(model), model, 0.06f);
            v.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
            v.SetActive(false);
            types.Add(v);
        }
        o.AddComponent(new Ore { oreTypeList = types });
        o.SetActive(false);
        return o;
    });

    static readonly float[] kindHealth = [40f, 60f, 80f];
    static readonly float[] kindDamage = [3f, 5f, 7.5f];
    /// <summary>Each better model lasts this much longer, so the income keeps up with prices that rise with every purchase.</summary>
    const float HealthPerModelLevel = 10f;
    static readonly string[] kindNames = ["Iron", "Golden", "Diamond"];

    /// <summary>Damage per hit and full health of the sword of one kind (0 iron, 1 golden, 2 diamond) at one model level (0 the first).</summary>
    public static (float Damage, int Health) SwordStats(int kind, int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(kind);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(kind, kindHealth.Length - 1);
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        return (kindDamage[kind] * (1f + 0.5f * level), (int)(kindHealth[kind] + HealthPerModelLevel * level));
    }

    /// <summary>The sword templates of one kind, one per model level; better levels hit harder and last longer.</summary>
    public static List<Template<Sword>> SwordTemplates(int kind)
    {
        var list = new List<Template<Sword>>(RunPieces.SwordTiers);
        for (int level = 0; level < RunPieces.SwordTiers; level++)
        {
            int tier = level + 1;
            string name = $"{kindNames[kind]} Sword {tier}";
            var (damage, health) = SwordStats(kind, level);
            list.Add(new Template<Sword>(name, () =>
            {
                var o = new SceneObject(name);
                var model = VoxArt.Spawn(o.Transform, "Blade", RunPieces.SwordModel(kind, tier), RunPieces.SwordVoxel);
                model.GetComponent<MeshRenderer>()!.CastShadows = ShadowMode.Off;
                o.AddComponent(new Sword { damage = damage, swordHealth = health });
                return o;
            }));
        }
        return list;
    }
}

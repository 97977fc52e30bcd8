/*
 * Lists the voxel models the art tools can generate, pairing each output path with a delegate that
 * builds and bakes it. The list is filled once, when the class is initialised, and at that point
 * no model is built: drawing and baking run only when a caller invokes an entry's Build.
 * Single-model entries wrap a canvas from one of the art classes together with a fixed seed, while
 * the demo scene supplies a whole file itself. Find searches the same list by path, so an added
 * entry can be looked up without further registration.
 */
using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Art;

/// <summary>Every generated model: its path below assets/ and how to build it.</summary>
public static class ArtCatalogue
{
    /// <summary>
    /// One model file. <paramref name="FragmentSeed"/>, when set, ships fragment files with it
    /// (one per model, carved with this seed), for models the game breaks into prepared fragments.
    /// </summary>
    public sealed record Entry(string Path, string Description, Func<BakedFile> Build, int? FragmentSeed = null);

    public static IReadOnlyList<Entry> All { get; } = BuildList();

    /// <summary>
    /// Runs inside the static initialiser of All, so an exception here, such as a name array
    /// shorter than its loop, surfaces as a TypeInitializationException on first use of the class.
    /// </summary>
    static List<Entry> BuildList()
    {
        var list = new List<Entry>();
        // Indexed by level - 1 while the list is being filled, so it needs a name for each of the
        // 12 levels, in level order.
        string[] itemNames =
        {
            "pebble", "coal lump", "copper nugget", "iron ore chunk", "iron ingot", "silver ingots",
            "gold nugget", "gold bar stack", "ruby", "emerald", "sapphire crystal cluster", "diamond",
        };
        for (int level = 1; level <= 12; level++)
        {
            // A for loop has one variable shared by all its lambdas, and Build runs after the loop
            // has ended. Without this copy every item would be built with level 13.
            int l = level;
            list.Add(new Entry($"models/items/item_{l:00}.vox", $"merge item level {l}: {itemNames[l - 1]}",
                () => BakedFile.Single(ItemArt.Build(l), 100 + l)));
        }
        string[] pickNames =
        {
            "wood", "stone", "copper", "iron", "steel", "silver", "gold", "ruby", "emerald", "sapphire", "diamond", "crystal",
        };
        for (int level = 1; level <= 12; level++)
        {
            // Copied for the same reason as in the item loop; level 3 then keeps seed 203 whenever
            // it is built.
            int l = level;
            list.Add(new Entry($"models/pickaxes/pickaxe_{l:00}.vox", $"pickaxe level {l}: {pickNames[l - 1]}",
                () => BakedFile.Single(PickaxeArt.Build(l), 200 + l)));
        }
        Add(list, "models/workshop/waste_bin.vox", "recycling bin body, open top", 301, WorkshopArt.WasteBin);
        Add(list, "models/workshop/waste_bin_lid.vox", "recycling bin lid (hinge on the low-y back edge)", 302, WorkshopArt.WasteBinLid);
        Add(list, "models/workshop/upgrade_station.vox", "anvil on a glowing forge pad", 303, WorkshopArt.UpgradeStation);
        Add(list, "models/workshop/pickaxe_holder.vox", "round stand with a cradle for the pickaxe", 304, WorkshopArt.PickaxeHolder);
        Add(list, "models/workshop/grid_cell.vox", "merge board cell: rounded tile with a rim", 305, WorkshopArt.GridCell);
        Add(list, "models/workshop/workbench_floor.vox", "workbench floor tile of staggered planks", 306, WorkshopArt.WorkbenchFloor);
        Add(list, "models/run/ground_block.vox", "destructible ground: grass, dirt and stone with ore pockets", 401, RunArt.GroundBlock);
        Add(list, "models/run/ground_mound.vox", "destructible ground: sand dune over sandstone with ore pockets", 431, GroundArt.Mound);
        Add(list, "models/run/ground_ridge.vox", "destructible ground: long snow-capped ridge of blue stone with ice veins", 432, GroundArt.Ridge);
        Add(list, "models/run/ground_terrace.vox", "destructible ground: red clay terraces with grass treads", 433, GroundArt.Terrace);
        Add(list, "models/run/rock.vox", "boulder with a mossy top", 402, RunArt.Rock);
        Add(list, "models/run/ore_iron.vox", "ore piece type 0: iron ore lump", 403, RunArt.OreIron);
        Add(list, "models/run/ore_gold.vox", "ore piece type 1: gold nugget", 404, RunArt.OreGold);
        Add(list, "models/run/ore_diamond.vox", "ore piece type 2: diamond crystal", 405, RunArt.OreDiamond);
        // The order matters: the index enters the seed from tier 4 on, and the text goes into the
        // path and to RunArt.Sword.
        string[] kinds = { "iron", "gold", "diamond" };
        for (int k = 0; k < kinds.Length; k++)
            for (int tier = 1; tier <= RunArt.SwordTiers; tier++)
            {
                string kind = kinds[k];
                int t = tier;
                // The first three tiers keep the seeds they were made with (one per tier, shared by the
                // kinds); later tiers take one per kind and tier.
                int seed = t <= 3 ? 419 + t : 450 + k * RunArt.SwordTiers + t;
                // Tier 2 gets seed 421 for all three kinds. At tier 4 iron gets 454 and gold 454 +
                // SwordTiers, so changing SwordTiers also changes the later gold and diamond
                // seeds.
                list.Add(new Entry($"models/run/sword_{kind}_{t:00}.vox", $"{kind} sword, model level {t}",
                    () => BakedFile.Single(RunArt.Sword(kind, t), seed)));
            }
        Add(list, "models/run/gate_value.vox", "value gate frame (posts and beam, neutral for tinting)", 421, RunArt.GateValue);
        Add(list, "models/run/main_gate.vox", "main gate: towers, lintel, crest", 422, RunArt.MainGate);
        Add(list, "models/run/obstacle_barrel.vox", "barrel obstacle", 423, RunArt.ObstacleBarrel);
        Add(list, "models/run/obstacle_crate.vox", "crate obstacle", 424, RunArt.ObstacleCrate);
        Add(list, "models/run/obstacle_pillar.vox", "stone pillar obstacle", 425, RunArt.ObstaclePillar);
        Add(list, "models/run/finish_part.vox", "finish part with a gold number plate on +y", 426, RunArt.FinishPart);
        Add(list, "models/run/character.vox", "the miner, facing -y", 427, RunArt.Character);
        Add(list, "models/run/conveyor.vox", "conveyor band segment along y", 428, RunArt.Conveyor);
        Add(list, "models/demo/demo_tower.vox", "solid many-coloured tower for destruction demos", 501, DemoArt.Tower);
        Add(list, "models/demo/ruin.vox", "destruction demo: corner of a fallen building, jagged walls, doorway, rubble", 502, DemoArt.Ruin);
        // The only entry with a fragment seed. It equals the bake seed here, but the two are
        // passed separately and can differ.
        Add(list, "models/demo/wall.vox", "destruction demo: castle wall of staggered blocks with battlements", 503, DemoArt.Wall, fragmentSeed: 503);
        Add(list, "models/demo/watchtower.vox", "destruction demo: hollow round watchtower with floors, slits and a cone roof", 504, DemoArt.Watchtower);
        Add(list, "models/demo/bomb.vox", "destruction demo: the thrown bomb with a lit fuse", 505, DemoArt.Bomb);
        // Added directly because Scene returns a finished BakedFile of three models with one
        // palette and their own seeds, which the canvas-based helper cannot express.
        list.Add(new Entry("models/demo/demo_scene.vox", "three models placed by the scene graph: plate, tower, tree", DemoArt.Scene));
        return list;
    }

    /// <summary>
    /// The canvas function is called inside the lambda, so each Build call draws a fresh canvas.
    /// </summary>
    static void Add(List<Entry> list, string path, string description, int seed, Func<VoxelCanvas> build, int? fragmentSeed = null) =>
        list.Add(new Entry(path, description, () => BakedFile.Single(build(), seed), fragmentSeed));

    /// <summary>
    /// Returns the first match in list order, or null when nothing matches. The comparison is
    /// case-sensitive and needs the folder: "rock" alone finds nothing.
    /// </summary>
    public static Entry? Find(string name)
    {
        string n = name.Replace('\\', '/');
        // The "models/" prefix and the ".vox" ending may each be left out: "run\rock" becomes
        // "run/rock" and matches models/run/rock.vox through the third test.
        foreach (Entry e in All)
            if (e.Path == n || e.Path == "models/" + n || e.Path == "models/" + n + ".vox" || e.Path == n + ".vox") return e;
        return null;
    }
}

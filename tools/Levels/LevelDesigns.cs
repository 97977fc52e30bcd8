using System.Text;
using System.Text.Json;
using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Levels;

/// <summary>
/// The level layouts, in play order, written as JSON under levels/ with an index that gives the
/// order. Each level has its own track length, soil and colours, ground shapes, gate choices,
/// ore areas, obstacles and finish; small sideways jitter comes from a per-level seed, so the
/// files are the same on every run.
/// </summary>
public static class LevelDesigns
{
    /// <summary>
    /// The prefix of each level path, and also one of the generator's owned folders. As a constant
    /// it is compiled into its users, so reading it does not build the levels. IndexFile spells the
    /// folder out again, so change both together.
    /// </summary>
    public const string Folder = "levels";
    public const string IndexFile = "levels/levels.json";

    /// <summary>
    /// Model paths are relative to assets/ and go unchanged into the layouts' Model values. Nothing
    /// in this class compares them with the art that is built, so a renamed model needs its
    /// constant changed here too.
    /// </summary>
    const string Block = "models/run/ground_block.vox";
    const string Mound = "models/run/ground_mound.vox";
    const string Ridge = "models/run/ground_ridge.vox";
    const string Terrace = "models/run/ground_terrace.vox";
    const string Crate = "models/run/obstacle_crate.vox";
    const string Barrel = "models/run/obstacle_barrel.vox";
    const string Pillar = "models/run/obstacle_pillar.vox";

    /// <summary>
    /// Static initializers run from top to bottom. Build does not serialize today; if it ever does,
    /// this field must stay above All, or it would still be null when Build runs.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>What a finish part pays on the first level, and how much more on each level after it (see tools/ECONOMY.md).</summary>
    const int FirstPartGold = 20, PartGoldPerLevel = 5;

    public sealed record Entry(string Path, LevelLayout Layout);

    /// <summary>
    /// Built once, when the class is first used, and shared by all callers. The list order is the
    /// play order.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } = Build();

    /// <summary>Every level file and the index, keyed by path below assets/.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        // As an iterator, this does its work only while the caller enumerates it. Levels come
        // first and the index last, though the generator's dictionary sorts them again by path.
        foreach (var e in All) yield return (e.Path, Bytes(e.Layout));
        // Cuts off the folder and its slash: "levels/level_01.json" loses 6 + 1 characters and
        // becomes "level_01.json". The names stay in play order, which is what the index records.
        var names = All.Select(e => e.Path[(Folder.Length + 1)..]).ToList();
        yield return (IndexFile, Bytes(names));
    }

    /// <summary>
    /// Indented JSON takes the platform's line break, so it is normalised to "\n" to give the same
    /// bytes on each system. Line breaks inside string values are escaped by the serializer, so the
    /// replacement touches only the layout of the text. The output has no byte order mark and ends
    /// in one newline.
    /// </summary>
    static byte[] Bytes<T>(T value) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value, Json).Replace("\r\n", "\n") + "\n");

    static List<Entry> Build()
    {
        // The position in this list decides both play order and file number, so inserting a level
        // renames the files of those after it. As an example of the helpers, Meadow's Row starts
        // at 8 with pitch 7.2 and count 5, giving grounds at 8, 15.2, 22.4, 29.6 and 36.8; its
        // first Pair puts two gates at Z 17, with X -1.3 and 1.3.
        var levels = new List<LevelLayout> { Meadow(), Dunes(), Pass(), Canyon(), Cavern(), Orchard() };
        foreach (var l in levels)
        {
            string? problem = l.Check();
            // Stops at the first level whose Check reports a problem, before any entry exists.
            // Because Build runs in a static initializer, callers see a
            // TypeInitializationException with this one as its inner exception.
            if (problem != null) throw new InvalidDataException($"level '{l.Name}' is not playable: {problem}");
        }
        // Numbers start at 1 and are padded to two digits, so index 0 becomes
        // "levels/level_01.json".
        return levels.Select((l, i) => new Entry($"{Folder}/level_{i + 1:00}.json", l)).ToList();
    }

    // ---- the levels -------------------------------------------------------------------

    /// <summary>Short and friendly: grass, three blocks, open gates with easy choices, crates.</summary>
    static LevelLayout Meadow() => new()
    {
        Name = "Meadow",
        TrackLength = 118f,
        TrackColour = "D6B98A", SideColour = "7BC45A", KerbColour = "8A5A3B",
        Grounds = Row(Block, 0.2f, "FFFFFF", 8f, 7.2f, 5),
        Gates = [.. Pair(17f, 0, 3f, -2f), .. Pair(38f, 1, 10f, 4f)],
        MainGate = new MainGateLayout { Z = 56f, CurtainValue = 2.8f, CurtainDecrease = 0.1f },
        Areas = [new AreaLayout { Kind = AreaKind.Gold, Z = 26f, Length = 9f }],
        Obstacles = Scatter(Crate, 0.12f, 72f, 104f, 5, 3f, 1f, 11),
        Finish = new FinishLayout { PartCount = 20, PartGold = FirstPartGold, PartGoldPerLevel = PartGoldPerLevel, PartSpacing = 3f, GateColour = "FFFFFF", ConfettiColour = "FFD75A" },
    };

    /// <summary>Desert: sand dunes, a wooden strength gate, barrels, warm finish.</summary>
    static LevelLayout Dunes() => new()
    {
        Name = "Dunes",
        TrackLength = 140f,
        TrackColour = "EED9A8", SideColour = "CF9A52", KerbColour = "8C5A2E",
        Grounds = Row(Mound, 0.2f, "FFF4E0", 7f, 7.6f, 4),
        Gates = [.. Pair(18f, 2, 2f, -1f), new GateLayout { Z = 42f, X = 0f, Type = 1, Value = 12f, WoodValue = -2 }],
        MainGate = new MainGateLayout { Z = 66f, CurtainValue = 2.8f, CurtainDecrease = 0.12f },
        Areas = [new AreaLayout { Kind = AreaKind.Gold, Z = 10f, Length = 12f }, new AreaLayout { Kind = AreaKind.Diamond, Z = 48f, Length = 8f }],
        Obstacles = Scatter(Barrel, 0.12f, 82f, 124f, 7, 4f, 0.9f, 22),
        Finish = new FinishLayout
        {
            PartCount = 20, PartGold = FirstPartGold, PartGoldPerLevel = PartGoldPerLevel, PartSpacing = 3f, GateColour = "FFE2A8", ConfettiColour = "FF8A3D",
            PartColours = ["FF7A3D", "FFA23D", "FFC83D", "FFE36E", "F2F08A", "FFB7A0"],
        },
    };

    /// <summary>Snowy pass: long ridges of stone, rhythm gates to choose from, stone pillars.</summary>
    static LevelLayout Pass() => new()
    {
        Name = "Snowy Pass",
        TrackLength = 168f,
        TrackColour = "A9B7C6", SideColour = "E6EFF8", KerbColour = "4E5A6E",
        Grounds = [.. Row(Ridge, 0.2f, "FFFFFF", 6f, 8.6f, 2, -0.6f), .. Row(Ridge, 0.2f, "E8F0FF", 34f, 8.6f, 2, 0.6f)],
        Gates = [.. Pair(25f, 0, 4f, -3f), .. Pair(52f, 2, 3f, 1f), new GateLayout { Z = 64f, X = 0f, Type = 0, Value = -2f, WoodValue = -1 }],
        MainGate = new MainGateLayout { Z = 78f, CurtainValue = 2.8f, CurtainDecrease = 0.09f },
        Areas = [new AreaLayout { Kind = AreaKind.Diamond, Z = 36f, Length = 14f }],
        Obstacles = [.. Scatter(Pillar, 0.12f, 96f, 150f, 6, 6f, 1f, 33), .. Scatter(Crate, 0.12f, 100f, 146f, 3, 3f, 1f, 34)],
        Finish = new FinishLayout
        {
            PartCount = 22, PartGold = FirstPartGold, PartGoldPerLevel = PartGoldPerLevel, PartSpacing = 3f, GateColour = "D8ECFF", ConfettiColour = "9FD8FF",
            PartColours = ["4FB3FF", "6FC6FF", "9FD8FF", "C8E8FF", "A77BFF", "7F8CFF"],
        },
    };

    /// <summary>Red canyon: clay terraces, luck choices, a gold area, mixed obstacles.</summary>
    static LevelLayout Canyon() => new()
    {
        Name = "Red Canyon",
        TrackLength = 154f,
        TrackColour = "C98A5E", SideColour = "B8553A", KerbColour = "6E3524",
        Grounds = Row(Terrace, 0.2f, "FFFFFF", 8f, 7.4f, 4),
        Gates = [.. Pair(16f, 1, 15f, -5f), new GateLayout { Z = 40f, X = -1.3f, Type = 2, Value = 4f, WoodValue = -3 }, new GateLayout { Z = 40f, X = 1.3f, Type = 0, Value = 2f }],
        MainGate = new MainGateLayout { Z = 72f, CurtainValue = 2.8f, CurtainDecrease = 0.105f },
        Areas = [new AreaLayout { Kind = AreaKind.Gold, Z = 30f, Length = 10f }],
        Obstacles = [.. Scatter(Barrel, 0.12f, 88f, 140f, 4, 5f, 1f, 44), .. Scatter(Crate, 0.14f, 92f, 136f, 4, 6f, 1.5f, 45)],
        Finish = new FinishLayout
        {
            PartCount = 22, PartGold = FirstPartGold, PartGoldPerLevel = PartGoldPerLevel, PartSpacing = 3.2f, GateColour = "FFD9C0", ConfettiColour = "FFB13D",
            PartColours = ["C8643C", "E07A4A", "F29A5E", "FFC07A", "FFE0A0", "FF5A5F"],
        },
    };

    /// <summary>Crystal cavern: dark side land, blue-tinted blocks, two wooden gates, diamond areas, tough pillars.</summary>
    static LevelLayout Cavern() => new()
    {
        Name = "Crystal Cavern",
        TrackLength = 186f,
        TrackColour = "7F7A96", SideColour = "3E3A56", KerbColour = "2B2840",
        Grounds = [.. Row(Block, 0.2f, "B8C4FF", 6f, 7.2f, 3), .. Row(Ridge, 0.2f, "D0C0FF", 34f, 8.6f, 2)],
        Gates =
        [
            new GateLayout { Z = 16f, X = -1.3f, Type = 1, Value = 8f, WoodValue = -2 }, new GateLayout { Z = 16f, X = 1.3f, Type = 2, Value = -2f },
            .. Pair(30f, 0, 5f, -4f),
            new GateLayout { Z = 58f, X = 0f, Type = 2, Value = 6f, WoodValue = -3 },
        ],
        MainGate = new MainGateLayout { Z = 82f, CurtainValue = 2.8f, CurtainDecrease = 0.085f, SmallGatesOffset = 9f },
        Areas = [new AreaLayout { Kind = AreaKind.Diamond, Z = 20f, Length = 8f }, new AreaLayout { Kind = AreaKind.Diamond, Z = 62f, Length = 10f }],
        Obstacles = [.. Scatter(Pillar, 0.12f, 100f, 168f, 7, 7f, 1.2f, 55), .. Scatter(Barrel, 0.12f, 104f, 160f, 3, 5f, 1f, 56)],
        Finish = new FinishLayout
        {
            PartCount = 24, PartGold = FirstPartGold, PartGoldPerLevel = PartGoldPerLevel, PartSpacing = 3f, GateColour = "C8B8FF", ConfettiColour = "62D0F5",
            PartColours = ["62D0F5", "8A7BFF", "B85CFF", "FF5CD6", "5CFFC8", "FFFFFF"],
        },
    };

    /// <summary>Autumn orchard: mixed grounds in a row, many small choices, a long finish.</summary>
    static LevelLayout Orchard() => new()
    {
        Name = "Autumn Orchard",
        TrackLength = 176f,
        TrackColour = "C9A877", SideColour = "D9923A", KerbColour = "7D5130",
        Grounds =
        [
            new GroundLayout { Model = Block, Z = 6f, X = 0f, Tint = "FFD9A0" },
            new GroundLayout { Model = Terrace, Z = 13.4f, X = 0f, Tint = "FFE8C8" },
            new GroundLayout { Model = Mound, Z = 20.8f, X = 0f, Tint = "FFC890" },
            new GroundLayout { Model = Block, Z = 40f, X = 0f, Tint = "FFD9A0" },
            new GroundLayout { Model = Terrace, Z = 47.4f, X = 0f, Tint = "FFE8C8" },
        ],
        Gates = [.. Pair(30f, 2, 2f, 5f), .. Pair(58f, 1, -3f, 9f), .. Pair(66f, 0, 3f, -1f)],
        MainGate = new MainGateLayout { Z = 80f, CurtainValue = 2.8f, CurtainDecrease = 0.11f },
        Areas = [new AreaLayout { Kind = AreaKind.Gold, Z = 34f, Length = 6f }, new AreaLayout { Kind = AreaKind.Gold, Z = 54f, Length = 6f }],
        Obstacles = [.. Scatter(Crate, 0.12f, 96f, 156f, 5, 5f, 1.2f, 66), .. Scatter(Barrel, 0.12f, 98f, 154f, 4, 5f, 1.2f, 67)],
        Finish = new FinishLayout
        {
            PartCount = 26, PartGold = FirstPartGold, PartGoldPerLevel = PartGoldPerLevel, PartSpacing = 2.8f, GateColour = "FFF0D8", ConfettiColour = "FF5A5F",
            PartColours = ["D9523A", "E8822F", "F2B035", "A8C83A", "6BAA3A", "C8643C"],
        },
    };

    // ---- pieces -----------------------------------------------------------------------

    /// <summary><paramref name="count"/> grounds of one model one after another, <paramref name="pitch"/> apart.</summary>
    static List<GroundLayout> Row(string model, float voxel, string tint, float z, float pitch, int count, float x = 0f) =>
        Enumerable.Range(0, count).Select(i => new GroundLayout { Model = model, Z = z + i * pitch, X = x, VoxelSize = voxel, Tint = tint }).ToList();

    /// <summary>Two open gates side by side: a choice between two numbers of one kind.</summary>
    static GateLayout[] Pair(float z, int type, float left, float right) =>
    [
        new GateLayout { Z = z, X = -1.3f, Type = type, Value = left },
        new GateLayout { Z = z, X = 1.3f, Type = type, Value = right },
    ];

    /// <summary>Obstacles spread evenly between two distances, each nudged sideways by the level's seed.</summary>
    static List<ObstacleLayout> Scatter(string model, float voxel, float from, float to, int count, float health, float damage, int seed)
    {
        // Each call has its own generator, so reordering calls or levels changes no positions. Two
        // calls with the same seed would repeat the same sideways offsets, so levels that scatter
        // two kinds of obstacle give each its own seed.
        var rng = new Prng((ulong)seed);
        var list = new List<ObstacleLayout>();
        for (int i = 0; i < count; i++)
        {
            // Splits the stretch into equal slots and uses the middle of each, so none sits on
            // either end. Meadow's 72 to 104 with 5 crates has slots of 6.4, giving 75.2, 81.6,
            // 88, 94.4 and 100.8. Changing the count moves them all.
            float z = from + (to - from) * (i + 0.5f) / count;
            // One draw per obstacle, so a higher count keeps the earlier sideways values. Rounding
            // to one decimal keeps the JSON short and can reach 1.8 itself, as 1.76 does, although
            // the draw excludes that end.
            float x = (float)Math.Round(rng.Range(-1.8, 1.8), 1);
            list.Add(new ObstacleLayout { Model = model, Z = z, X = x, VoxelSize = voxel, Health = health, DamageToSword = damage });
        }
        // Ordered by distance within one call only. Levels that join two calls list the second
        // group after the first, even where their distances overlap.
        return list;
    }
}

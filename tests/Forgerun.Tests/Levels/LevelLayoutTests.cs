/*
 * Covers LevelLayout as data: writing and reading it with default JSON options, the defaults for
 * absent members, and Check, which returns null for a playable layout and otherwise a text naming
 * the problem. Parsing and checking are separate steps, so a broken layout still deserialises and
 * is only caught when Check is called.
 */
using System.Text.Json;
using Xunit;

namespace Forgerun.Tests.Levels;

public class LevelLayoutTests
{
    /// <summary>
    /// Every list has an entry, and the positions fit together on the 120-long track, so this
    /// layout must also pass Check.
    /// </summary>
    static LevelLayout Full() => new()
    {
        Name = "Quarry",
        TrackLength = 120f,
        Grounds = [new GroundLayout { Model = "models/run/ground_block.vox", Z = 6f, X = 0.5f, Tint = "DDEEFF" }],
        Gates = [new GateLayout { Z = 20f, X = -1.4f, Type = 1, Value = -2.5f, WoodValue = -2 }],
        MainGate = new MainGateLayout { Z = 60f, CurtainDecrease = 0.08f },
        Areas = [new AreaLayout { Kind = AreaKind.Diamond, Z = 30f, Length = 8f }],
        Obstacles = [new ObstacleLayout { Model = "models/run/obstacle_barrel.vox", Z = 80f, X = 1f, Health = 12f, DamageToSword = 3f }],
        Finish = new FinishLayout { PartCount = 9, PartColours = ["FF0000", "00FF00"] },
    };

    [Fact]
    public void A_layout_survives_a_round_trip_through_default_json()
    {
        var layout = Full();
        string text = JsonSerializer.Serialize(layout);
        var back = JsonSerializer.Deserialize<LevelLayout>(text)!;

        // Equal texts cover every written member, but one that was never written would be missing
        // from both, so a few values are also checked directly.
        Assert.Equal(text, JsonSerializer.Serialize(back));
        // Default options write an enum as a number, so finding the name shows that the conversion
        // belongs to the type or member itself.
        Assert.Contains("\"Kind\":\"Diamond\"", text);
        Assert.Equal(-2.5f, back.Gates[0].Value);
        Assert.Null(back.Check());
    }

    [Fact]
    public void Missing_members_take_their_defaults()
    {
        // Only the track length is given, so the default parts must also fit on a track of 90 for
        // Check to return null.
        var layout = JsonSerializer.Deserialize<LevelLayout>("{\"TrackLength\":90}")!;
        Assert.Equal(90f, layout.TrackLength);
        Assert.Empty(layout.Obstacles);
        Assert.Equal(12, layout.Finish.PartCount);
        Assert.Null(layout.Check());
    }

    /// <summary>
    /// Each row spoils one thing and leaves the rest at its defaults. The pairs separate the rules:
    /// an obstacle at 20 fails for its position, while one at 100 gets past that and fails for its
    /// health. An explicit null list must be reported as missing, not throw.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "{\"TrackLength\":-5}", "track length" },
        { "{\"TrackLength\":1e9}", "track length" },
        { "{\"Grounds\":null}", "missing" },
        { "{\"MainGate\":{\"Z\":500}}", "main gate" },
        { "{\"Gates\":[{\"Z\":200}]}", "gate at 200" },
        { "{\"Gates\":[{\"Z\":10,\"WoodValue\":-7}]}", "wooden gate" },
        { "{\"Obstacles\":[{\"Z\":20}]}", "obstacle at 20" },
        { "{\"Obstacles\":[{\"Z\":100,\"Health\":0}]}", "health" },
        { "{\"Grounds\":[{\"Z\":5,\"Tint\":\"blue\"}]}", "tint" },
        { "{\"Areas\":[{\"Z\":65,\"Length\":20}]}", "area" },
        { "{\"Finish\":{\"PartCount\":100000}}", "finish part count" },
        { "{\"Finish\":{\"PartColours\":[]}}", "colours" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void Check_names_what_makes_a_layout_unplayable(string json, string expected)
    {
        var layout = JsonSerializer.Deserialize<LevelLayout>(json)!;
        var problem = layout.Check();
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }
}

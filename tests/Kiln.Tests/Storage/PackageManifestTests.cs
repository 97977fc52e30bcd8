/*
 * Checks what PackageManifest.Problem reports for a packaged assets folder in various states.
 * ProblemAfter builds a small folder in a fresh temp folder, optionally writes its manifest,
 * applies one change and returns the reported problem, or null when the folder passes. The theory
 * looks its cases up by name in a table that pairs a change with a fragment of the expected
 * message.
 */
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Storage;

public class PackageManifestTests
{
    static readonly string[] Required = ["levels/index.json"];

    /// <summary>A packaged folder with two files and its manifest, then <paramref name="damage"/> applied.</summary>
    static string? ProblemAfter(Action<TempFolder> damage, bool manifest = true)
    {
        using var t = new TempFolder();
        t.Write("assets/levels/index.json", "[\"a.json\"]");
        t.Write("assets/models/a.vox", "VOX 1234567890");
        // Written before the damage, so the manifest still describes the two intact files.
        if (manifest) PackageManifest.Write(t.Combine("assets"));
        damage(t);
        return PackageManifest.Problem(t.Combine("assets"), Required);
    }

    /// <summary>
    /// A null Expected means the folder must pass. "file altered" keeps the length of 14 bytes and
    /// changes only the last digit, so comparing sizes alone would miss it. The last case keeps
    /// only the manifest's second line, which leaves levels/index.json unlisted although the file
    /// is still there.
    /// </summary>
    static readonly Dictionary<string, (Action<TempFolder> Damage, string? Expected)> Cases = new()
    {
        ["untouched"] = (_ => { }, null),
        ["an extra file"] = (t => t.Write("assets/notes.txt", "x"), null),
        ["folder missing"] = (t => Directory.Delete(t.Combine("assets"), true), "is missing"),
        ["file missing"] = (t => File.Delete(t.Combine("assets", "models", "a.vox")), "'models/a.vox' is missing"),
        ["file cut short"] = (t => t.Write("assets/models/a.vox", "VOX 12"), "'models/a.vox' is 6 bytes instead of 14"),
        ["file altered"] = (t => t.Write("assets/models/a.vox", "VOX 1234567891"), "'models/a.vox' is damaged"),
        ["manifest malformed"] = (t => t.Write("assets/MANIFEST.txt", "not a line\n"), "line 1 of its list of files 'MANIFEST.txt' is malformed"),
        ["manifest empty"] = (t => t.Write("assets/MANIFEST.txt", ""), "is empty"),
        ["manifest leaves the folder"] = (t => t.Write("assets/MANIFEST.txt", new string('0', 64) + " 3 ../x\n"), "not inside the folder"),
        ["manifest without a required file"] = (t => t.Write("assets/MANIFEST.txt", File.ReadAllLines(t.Combine("assets", "MANIFEST.txt"))[1] + "\n"), "'levels/index.json' is not in its list"),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_folder_is_checked_against_its_manifest(string name)
    {
        var (damage, expected) = Cases[name];
        string? problem = ProblemAfter(damage);
        if (expected == null) Assert.True(problem == null, $"{name}: {problem}");
        else Assert.True(problem != null && problem.Contains(expected, StringComparison.Ordinal), $"{name}: got '{problem}'");
    }

    [Fact]
    public void Without_a_manifest_the_required_files_must_be_there()
    {
        Assert.Null(ProblemAfter(_ => { }, manifest: false));
        Assert.Contains("'levels/index.json' is missing", ProblemAfter(t => File.Delete(t.Combine("assets", "levels", "index.json")), manifest: false));
    }

    [Fact]
    public void An_oversized_manifest_is_refused_unread()
    {
        string? problem = ProblemAfter(t =>
        {
            using var f = File.Create(t.Combine("assets", PackageManifest.FileName));
            // Setting the length puts the file one byte past the limit without writing any
            // content.
            f.SetLength(PackageManifest.MaxBytes + 1);
        });
        Assert.Contains("larger than", problem);
    }
}

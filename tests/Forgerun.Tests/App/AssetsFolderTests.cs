/*
 * Runs the application as a child process from a temporary folder assembled out of the test
 * output, and judges it by exit code, error output and log file. Both tests copy the files in
 * AppFiles and start the result through RunFrom. The theory removes or damages the assets and
 * expects a refusal that names the problem; the fact leaves them whole and expects a clean run.
 * The manifest has to be written before any damage, since it is what the damaged files are
 * compared with.
 */
using System.Diagnostics;
using Kiln.Storage;
using Xunit;

namespace Forgerun.Tests.App;

/// <summary>
/// The executable in a folder of its own, as a player unpacks it, with its assets folder missing
/// or damaged: a clear message and exit code 1 before anything else starts.
/// </summary>
public class AssetsFolderTests
{
    static readonly string[] AppFiles =
    [
        "Forgerun.App.dll", "Forgerun.App.runtimeconfig.json", "Forgerun.App.deps.json",
        "Forgerun.dll", "Forgerun.Sandbox.dll", "Shardforge.dll", "Kiln.dll", "Jitter2.dll", "Raylib-cs.dll",
    ];

    static (int Exit, string Error) RunFrom(string folder, string dataDir)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            // Started from elsewhere: the assets are looked for beside the executable, not here.
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // ArgumentList passes each entry as one argument, so a folder path with spaces needs no
        // quoting.
        foreach (string a in new[] { Path.Combine(folder, "Forgerun.App.dll"), "--headless", "--frames", "5", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        using var app = ChildProcess.Start(info);
        int code = app.WaitForExit(60, "the game's five frames");
        return (code, app.Error);
    }

    static void CopyTree(string from, string to)
    {
        // Directories come first because File.Copy does not create a missing target folder.
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData("missing", "assets' is missing")]
    [InlineData("cut short", "'levels/levels.json' is 3 bytes instead of")]
    [InlineData("altered", "'sounds/click.wav' is damaged")]
    [InlineData("no manifest, no font", "'fonts/Game-Bold.ttf' is missing")]
    public void A_missing_or_damaged_assets_folder_ends_with_a_message_and_exit_code_1(string damage, string expected)
    {
        string folder = GameHost.NewFolder();
        try
        {
            foreach (string f in AppFiles) File.Copy(Path.Combine(AppContext.BaseDirectory, f), Path.Combine(folder, f));
            string assets = Path.Combine(folder, "assets");
            if (damage != "missing")
            {
                CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
                if (damage == "no manifest, no font") File.Delete(Path.Combine(assets, "fonts", "Game-Bold.ttf"));
                else PackageManifest.Write(assets);
                // "[", a newline and "]" make the 3 bytes the expected message reports, as
                // WriteAllText adds no byte order mark.
                if (damage == "cut short") File.WriteAllText(Path.Combine(assets, "levels", "levels.json"), "[\n]");
                if (damage == "altered")
                {
                    byte[] wav = File.ReadAllBytes(Path.Combine(assets, "sounds", "click.wav"));
                    // XOR with a nonzero value always changes the byte while the length stays the
                    // same, so a size comparison alone cannot notice it.
                    wav[^1] ^= 0x55;
                    File.WriteAllBytes(Path.Combine(assets, "sounds", "click.wav"), wav);
                }
            }
            // The data folder lies inside the temporary one, so the log is deleted along with it.
            var (exit, error) = RunFrom(folder, Path.Combine(folder, "data"));
            Assert.Equal(1, exit);
            Assert.Contains("Forgerun cannot start: its game files are incomplete", error);
            Assert.Contains(expected, error);
            // The user must get the message alone, not an exception's type or stack trace.
            Assert.DoesNotContain("Exception", error);
            Assert.Contains(expected, File.ReadAllText(Path.Combine(folder, "data", "forgerun.log")));
        }
        finally { GameHost.DeleteFolder(folder); }
    }

    [Fact]
    public void A_whole_package_folder_passes_its_own_check_and_plays()
    {
        string folder = GameHost.NewFolder();
        try
        {
            foreach (string f in AppFiles) File.Copy(Path.Combine(AppContext.BaseDirectory, f), Path.Combine(folder, f));
            CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), Path.Combine(folder, "assets"));
            PackageManifest.Write(Path.Combine(folder, "assets"));
            var (exit, error) = RunFrom(folder, Path.Combine(folder, "data"));
            // Passing the error output as the message shows why the child failed, which a bare
            // comparison of exit codes would not.
            Assert.True(exit == 0, error);
            Assert.DoesNotContain("[ERROR]", error);
            // The log's first line names the version.
            Assert.StartsWith($"Forgerun {Forgerun.App.GameVersion.Text} (", error.Split(" [INFO] ", 2)[1]);
        }
        finally { GameHost.DeleteFolder(folder); }
    }
}

/*
 * Checks how DataDirectory picks the folder for an application's data. The first test goes through
 * Resolve with real environment variables and pins the order of precedence; the second calls
 * PlatformDefault with every input passed in, so each platform's rule can be tried on any machine.
 */
using System.Runtime.InteropServices;
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Storage;

/// <summary>
/// Environment variables belong to the whole process; xUnit runs the tests of one collection one
/// after another.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class DataDirectoryTests
{
    // The engine names no application: every folder name comes from the identity passed in.
    static readonly AppIdentity App = new("Kilnpot", "KILNPOT_DATA_DIR");

    [Fact]
    public void The_flag_beats_the_environment_variable_which_beats_the_platform_default()
    {
        // Both old values are kept and put back in the finally block, so a failed assertion does
        // not leak into other tests.
        string? savedOverride = Environment.GetEnvironmentVariable(App.DataDirVariable);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        using var temp = new TempFolder();
        try
        {
            Environment.SetEnvironmentVariable(App.DataDirVariable, temp.Combine("from-env"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.Combine("xdg"));

            Assert.Equal(temp.Combine("from-flag"), DataDirectory.Resolve(temp.Combine("from-flag"), App));
            // A relative flag is resolved against the current directory.
            Assert.Equal(Path.GetFullPath("relative-flag"), DataDirectory.Resolve("relative-flag", App));
            Assert.Equal(temp.Combine("from-env"), DataDirectory.Resolve(null, App));
            // A blank flag counts as not given, so the variable still decides.
            Assert.Equal(temp.Combine("from-env"), DataDirectory.Resolve("  ", App));

            Environment.SetEnvironmentVariable(App.DataDirVariable, "");
            if (OperatingSystem.IsLinux()) Assert.Equal(temp.Combine("xdg", "kilnpot"), DataDirectory.Resolve(null, App));
            Assert.True(Path.IsPathFullyQualified(DataDirectory.Resolve(null, App)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(App.DataDirVariable, savedOverride);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    /// <summary>
    /// An XDG_DATA_HOME that is relative is ignored in favour of .local/share under home, and macOS
    /// and Windows ignore it altogether. Linux lower-cases the folder name; the other two keep it
    /// as given.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> Defaults => new()
    {
        // platform, XDG_DATA_HOME, home, app data → expected
        { "linux", "/xdg", "/home/p", "", "/xdg/kilnpot" },
        { "linux", null, "/home/p", "", "/home/p/.local/share/kilnpot" },
        { "linux", "relative/xdg", "/home/p", "", "/home/p/.local/share/kilnpot" },
        { "osx", "/xdg", "/Users/p", "", "/Users/p/Library/Application Support/Kilnpot" },
        { "windows", "/xdg", "/home/p", "/roaming", "/roaming/Kilnpot" },
    };

    [Theory, MemberData(nameof(Defaults))]
    public void Platform_defaults(string platform, string? xdg, string home, string appData, string expected)
    {
        // The built-in OSPlatform values carry upper-case names such as LINUX, so the row's name
        // is raised to match.
        var os = OSPlatform.Create(platform.ToUpperInvariant());
        string actual = DataDirectory.PlatformDefault(App, os, name => name == "XDG_DATA_HOME" ? xdg : null, home, appData);
        // Separators are unified on both sides because the rows use forward slashes whatever
        // system runs the test.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), actual.Replace('/', Path.DirectorySeparatorChar));
    }
}

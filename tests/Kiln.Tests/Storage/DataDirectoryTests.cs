using System.Runtime.InteropServices;
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Storage;

public class DataDirectoryTests
{
    [Fact]
    public void The_flag_beats_the_environment_variable_which_beats_the_platform_default()
    {
        string? savedOverride = Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        using var temp = new TempFolder();
        try
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, temp.Combine("from-env"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.Combine("xdg"));

            Assert.Equal(temp.Combine("from-flag"), DataDirectory.Resolve(temp.Combine("from-flag")));
            Assert.Equal(Path.GetFullPath("relative-flag"), DataDirectory.Resolve("relative-flag"));
            Assert.Equal(temp.Combine("from-env"), DataDirectory.Resolve(null));
            Assert.Equal(temp.Combine("from-env"), DataDirectory.Resolve("  "));

            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, "");
            if (OperatingSystem.IsLinux()) Assert.Equal(temp.Combine("xdg", "forgerun"), DataDirectory.Resolve(null));
            Assert.True(Path.IsPathFullyQualified(DataDirectory.Resolve(null)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, savedOverride);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }

    public static TheoryData<string, string?, string, string, string> Defaults => new()
    {
        // platform, XDG_DATA_HOME, home, app data → expected
        { "linux", "/xdg", "/home/p", "", "/xdg/forgerun" },
        { "linux", null, "/home/p", "", "/home/p/.local/share/forgerun" },
        { "linux", "relative/xdg", "/home/p", "", "/home/p/.local/share/forgerun" },
        { "osx", "/xdg", "/Users/p", "", "/Users/p/Library/Application Support/Forgerun" },
        { "windows", "/xdg", "/home/p", "/roaming", "/roaming/Forgerun" },
    };

    [Theory, MemberData(nameof(Defaults))]
    public void Platform_defaults(string platform, string? xdg, string home, string appData, string expected)
    {
        var os = OSPlatform.Create(platform.ToUpperInvariant());
        string actual = DataDirectory.PlatformDefault(os, name => name == "XDG_DATA_HOME" ? xdg : null, home, appData);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), actual.Replace('/', Path.DirectorySeparatorChar));
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Forgerun.App;

/// <summary>The version the build carries (set once, in Directory.Build.props) and how this executable was built.</summary>
public static class GameVersion
{
    /// <summary>"1.2.3", from the assembly's informational version.</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The platform and whether the code was compiled ahead of time or is compiled as it runs.</summary>
    public static string Build =>
        $"{RuntimeInformation.RuntimeIdentifier}, {(RuntimeFeature.IsDynamicCodeSupported ? "JIT" : "native code")}, .NET {Environment.Version}";

    /// <summary>Files a development build's assets folder must hold (a package checks all its files against its manifest).</summary>
    public static readonly string[] RequiredAssets = ["levels/levels.json", "fonts/Game-Bold.ttf", "icon/forgerun.png"];
}

namespace Kiln;

/// <summary>
/// What the engine needs to know about the application it runs: the name shown as the window
/// title and used for the data folder (lower case on Linux, as written elsewhere), and the
/// environment variable that moves the data folder. The application passes it in; the engine
/// itself names no application.
/// </summary>
/// <param name="Name">The application's name, e.g. "My Game".</param>
/// <param name="DataDirVariable">Environment variable that overrides the default data folder.</param>
public sealed record AppIdentity(string Name, string DataDirVariable)
{
    /// <summary>Folder name for platforms whose convention is lower case (Linux, under XDG data).</summary>
    public string LowerCaseFolder => Name.ToLowerInvariant();
}

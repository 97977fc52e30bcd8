namespace Kiln;

/// <summary>What a host hands its new engine: where its settings live, where its packaged files are, its random seed.</summary>
public sealed class EngineSetup
{
    /// <summary>The settings store; null: one in memory.</summary>
    public Storage.SettingsStore? Settings { get; init; }
    /// <summary>The packaged files; null: the assets/ folder beside the app.</summary>
    public Storage.PackagedFiles? Files { get; init; }
    /// <summary>The seed of the engine's random stream; null: the clock's.</summary>
    public int? Seed { get; init; }
}

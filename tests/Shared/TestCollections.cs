using Xunit;

namespace Forgerun.Testing;

/// <summary>
/// Tests that open a window or touch raylib directly: raylib keeps one window, one GL context and
/// one audio device per process, so these run one at a time, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>
/// Tests that read or change something the whole process shares (the native block reuse cache, the
/// environment, the process's allocation total, the log file, every job worker at once through a worker gate):
/// they run one at a time, after the parallel tests, so nothing else moves the figures under them
/// and no two gates each hold half of the workers.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}

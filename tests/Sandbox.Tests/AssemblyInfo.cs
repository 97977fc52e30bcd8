global using Forgerun.Testing;
using Xunit;

// Engine singletons, the log and the settings store are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

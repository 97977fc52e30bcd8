global using Forgerun.Testing;

// Tests run in parallel: each test's engine, settings, random stream, caches, allocation scope and
// log captures are its own. Tests that share a window or a process-wide resource are grouped in the
// collections of tests/Shared/TestCollections.cs, which run one test at a time.
[assembly: OwnAllocationScope]

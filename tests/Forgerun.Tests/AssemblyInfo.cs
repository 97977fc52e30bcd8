global using Forgerun.Testing;

// Tests run in parallel: each test's engine, settings, random stream, caches, allocation scope and
// log captures are its own. Tests that share a window or a process-wide resource are grouped in the
// collections of tests/Shared/TestCollections.cs, which run one test at a time. The methods of a
// class marked TestsInParallel run in parallel with each other too, and long ones start first.
[assembly: OwnAllocationScope]
[assembly: Xunit.TestFramework("Forgerun.Testing.ParallelTestsFramework", "Forgerun.Tests")]
[assembly: Xunit.TestCollectionOrderer("Forgerun.Testing.LongTestsFirst", "Forgerun.Tests")]

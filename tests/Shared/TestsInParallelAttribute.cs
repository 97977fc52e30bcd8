namespace Forgerun.Testing;

/// <summary>
/// The test methods of this class share nothing (each makes its own engine, host, files and
/// captures), so each runs in a collection of its own, in parallel with the class's other methods,
/// instead of one after another (see <see cref="ParallelTestsFramework"/>). The rows of one theory
/// still run one after another. Only for classes without a <c>[Collection]</c>: those keep theirs.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TestsInParallelAttribute : Attribute
{
    /// <summary>
    /// Its methods play long (whole levels, spawned processes): their collections start before the
    /// others, so that none of them is left to run alone at the end (see <see cref="LongTestsFirst"/>).
    /// </summary>
    public bool Long { get; set; }
}

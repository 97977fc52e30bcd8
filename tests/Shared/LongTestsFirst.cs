using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Forgerun.Testing;

/// <summary>
/// Starts the collections of long tests (<see cref="TestsInParallelAttribute.Long"/>) before all
/// others, so that a long play begins at once and the short tests fill the other threads around
/// it, instead of a long one starting last and running alone at the end. The rest keep xunit's order.
/// </summary>
public sealed class LongTestsFirst : ITestCollectionOrderer
{
    readonly DefaultTestCollectionOrderer usual = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        usual.OrderTestCollections(testCollections).OrderBy(c => IsLong(c) ? 0 : 1);

    static bool IsLong(ITestCollection collection) =>
        collection.CollectionDefinition?.GetCustomAttributes(typeof(TestsInParallelAttribute))
            .Any(a => a.GetNamedArgument<bool>(nameof(TestsInParallelAttribute.Long))) == true;
}

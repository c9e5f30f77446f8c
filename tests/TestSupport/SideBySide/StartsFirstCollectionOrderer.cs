using Xunit.Abstractions;
using Xunit.Sdk;

namespace FuseTown.TestSupport;

/// <summary>The order xunit would take, with the collections that hold a <see cref="StartsFirstAttribute"/> test moved to the front.</summary>
internal sealed class StartsFirstCollectionOrderer(ITestCollectionOrderer inner, HashSet<Guid> first) : ITestCollectionOrderer
{
    // OrderByDescending is stable: the rest keep xunit's order among themselves.
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        inner.OrderTestCollections(testCollections).OrderByDescending(c => first.Contains(c.UniqueID)).ToList();
}

using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kerbside.Game.Tests;

/// <summary>
/// Starts the test classes with the most cases first. The classes run side by side, so the run lasts at least as
/// long as its longest class: started last, a long class would keep the run going alone after the rest are done.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Cases).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    private static int Cases(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal)) return 0;
        var type = typeof(LongestFirst).Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        return type?.GetMethods().Sum(m =>
            m.IsDefined(typeof(TheoryAttribute)) ? Math.Max(1, m.GetCustomAttributes<InlineDataAttribute>().Count())
            : m.IsDefined(typeof(FactAttribute)) ? 1 : 0) ?? 0;
    }
}

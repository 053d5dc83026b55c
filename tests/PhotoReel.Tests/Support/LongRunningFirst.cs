using System.Reflection;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("PhotoReel.Tests.Support.LongRunningFirst", "PhotoReel.Tests")]

namespace PhotoReel.Tests.Support;

/// <summary>Starts the collections marked <see cref="LongRunningAttribute"/> first, then the others, each group in a fixed order.</summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.UniqueID).OrderByDescending(IsLongRunning);

    private static bool IsLongRunning(ITestCollection collection)
    {
        // A collection of its own class names it; a defined one has its definition.
        var type = (collection.CollectionDefinition as IReflectionTypeInfo)?.Type
            ?? (collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
                ? typeof(LongRunningFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..])
                : null);
        return type?.GetCustomAttribute<LongRunningAttribute>() is not null;
    }
}

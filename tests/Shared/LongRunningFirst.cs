using Xunit.Abstractions;

namespace Zoravex.Tests;

/// <summary>A test class whose cases take many seconds between them (levels driven end to end, windows drawn): the
/// runner starts it before the others.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>
/// Starts the classes marked <see cref="RunsLongAttribute"/> first and the rest after them, each group in the
/// runner's own order. The runner plays a handful of classes at once and takes the next as one ends, so a long class
/// taken late ran on alone after everything else had finished.
/// </summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => RunsLong(c) ? 0 : 1);

    /// <summary>Each class is a collection of its own, named after the class.</summary>
    private const string NamePrefix = "Test collection for ";

    private static bool RunsLong(ITestCollection collection) =>
        collection.DisplayName.StartsWith(NamePrefix, StringComparison.Ordinal)
        && collection.TestAssembly.Assembly.GetType(collection.DisplayName[NamePrefix.Length..]) is IReflectionTypeInfo { Type: { } type }
        && type.IsDefined(typeof(RunsLongAttribute), inherit: true);
}

using Xunit.Abstractions;
using Xunit.Sdk;

namespace Gorsel.Tests;

/// <summary>
/// Runs the test classes, and the tests of each class, in an order shuffled by the seed in
/// <c>GORSEL_TEST_SEED</c>; without it, in xunit's usual order. A suite that passes with several seeds has
/// no test that depends on another having run first. The seed is printed, so a failing order can be run again.
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    /// <summary>The variable holding the seed (an integer).</summary>
    public const string SeedVariable = "GORSEL_TEST_SEED";

    private readonly IMessageSink _sink;
    private readonly DefaultTestCaseOrderer _defaultCases;
    private readonly DefaultTestCollectionOrderer _defaultCollections;

    public ShuffledOrder(IMessageSink diagnosticMessageSink)
    {
        _sink = diagnosticMessageSink;
        _defaultCases = new DefaultTestCaseOrderer(diagnosticMessageSink);
        _defaultCollections = new DefaultTestCollectionOrderer();
    }

    /// <summary>The seed from the environment, or null when none (or not a number) is set.</summary>
    public static int? Seed => int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed) ? seed : null;

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases)
        where TTestCase : ITestCase
    {
        if (Seed is not int seed)
            return _defaultCases.OrderTestCases(testCases);
        List<TTestCase> cases = testCases.OrderBy(c => c.UniqueID, StringComparer.Ordinal).ToList();
        string owner = cases.Count > 0 ? cases[0].TestMethod.TestClass.Class.Name : "";
        return Shuffle(cases, seed, owner);
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        if (Seed is not int seed)
            return _defaultCollections.OrderTestCollections(testCollections);
        List<ITestCollection> collections = testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
        _sink.OnMessage(new DiagnosticMessage($"Test order shuffled with seed {seed}"));
        Console.WriteLine($"Test order shuffled with {SeedVariable}={seed}");
        return Shuffle(collections, seed, "");
    }

    private static List<T> Shuffle<T>(List<T> items, int seed, string salt)
    {
        // string.GetHashCode differs per process; the salt's hash must not.
        int hash = seed;
        foreach (char c in salt)
            hash = unchecked(hash * 31 + c);
        var random = new Random(hash);
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
        return items;
    }
}

/*
 * Checks two dictionary types: MultiKeyDictionary, whose indexer creates a missing inner
 * dictionary, and ReadOnlyDictionary, a live view that refuses changes.
 */
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class ContainerTests
{
    [Fact]
    public void MultiKeyIndexerAddsButContainsKeyDoesNot()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        Assert.False(d.ContainsKey("a", 1));
        Assert.Empty(d);
        d["a"][1] = "x";
        Assert.True(d.ContainsKey("a", 1));
        Assert.False(d.ContainsKey("a", 2));
        Assert.Empty(d["b"]);
        // Reading d["b"] was enough to add that key, so the count of outer keys is 2, "a" and "b".
        Assert.Equal(2, d.Count);
    }

    [Fact]
    public void ReadOnlyViewRefusesEveryChangeAndShowsTheWrappedOnes()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        IDictionary<string, int> view = new ReadOnlyDictionary<string, int>(inner);
        Action[] mutators =
        [
            () => view.Add("b", 2),
            () => view.Add(new KeyValuePair<string, int>("b", 2)),
            () => view.Remove("a"),
            () => view.Remove(new KeyValuePair<string, int>("a", 1)),
            () => view["a"] = 5,
            () => view.Clear(),
        ];
        // All six ways to change the view must throw, even for a key or pair that exists, and the
        // wrapped dictionary must come out untouched.
        foreach (Action m in mutators)
            Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(m).Message);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, inner);
        Assert.True(view.IsReadOnly);

        // The view holds no copy, so a change to the wrapped dictionary shows through at once.
        inner["c"] = 3;
        Assert.Equal(3, view["c"]);
        Assert.Equal(2, view.Count);
    }
}

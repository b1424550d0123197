/*
 * Drives map-typed members of the Registry fixture from Lua and checks both directions of the
 * crossing. The constructor registers the generated bindings on a fresh state and seeds the map.
 * Each test then sends a chunk through Run and compares the values it returns. Registry.Names is
 * static and outlives any one test, so it is set again before each of them.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Maps cross as table copies of their entries, and tables come back as new maps.</summary>
public sealed class MapValueTests : IDisposable
{
    private readonly LuaState _lua = new();

    public MapValueTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        Registry.Names = new() { [1] = "one", [20] = "twenty" };
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string chunk) => _lua.DoString(chunk, "test");

    [Fact]
    public void AMapIsATableScriptsIndexAndWalk()
    {
        // n counts the 2 entries and keys adds 1 + 20 = 21. Lua numbers arrive as doubles, and the
        // absent key 2 reads as nil, which arrives as null.
        object?[] r = Run("""
            local names = Registry.Names
            local n, keys = 0, 0
            for k, v in pairs(names) do n = n + 1; keys = keys + k end
            return names[20], names[1], names[2], n, keys, type(names)
            """);
        Assert.Equal(["twenty", "one", null, 2.0, 21.0, "table"], r);
    }

    [Fact]
    public void ObjectKeysAreTheObjectsOwnUserdataAndNestedMapsAreTablesToo()
    {
        // Lua finds userdata keys by identity, so indexing Weights again with c gives 0.5 only if
        // the key is the same userdata in both reads.
        object?[] r = Run("""
            local c, w
            for k, v in pairs(Registry.Weights) do c, w = k, v end
            return c.Value, w, Registry.Nested.a.x, Registry.Weights[c]
            """);
        Assert.Equal([4.0, 0.5, "ax", 0.5], r);
    }

    [Fact]
    public void KeysATableCannotHoldAreLeftOut()
    {
        // A count of 1 together with a value at 2.5 means that 2.5 is the only key that crossed.
        object?[] r = Run("local n = 0 for k in pairs(Registry.Odd) do n = n + 1 end return n, Registry.Odd[2.5]");
        Assert.Equal([1.0, "two and a half"], r);
    }

    [Fact]
    public void ATableComesBackAsANewMapAndEditingTheCopyChangesNothing()
    {
        Run("local t = Registry.Names t[1] = 'uno'");
        Assert.Equal("one", Registry.Names![1]);
        Run("Registry.Names = { [3] = 'three', [7] = 'seven' }");
        Assert.Equal(new Dictionary<int, string> { [3] = "three", [7] = "seven" }, Registry.Names);
        Run("Registry.Names = nil");
        Assert.Null(Registry.Names);
        // 4 + 6 gives 10. A nil map is no argument error: it reaches CountOf, which answers -1.
        Assert.Equal([10.0, -1.0], Run("return Registry.CountOf({ a = 4, b = 6 }), Registry.CountOf(nil)"));
    }

    [Theory]
    [InlineData("Registry.CountOf({ a = 'x' })", "bad argument #1 to 'Registry.CountOf' (number expected, got string)")]
    [InlineData("Registry.CountOf(3)", "bad argument #1 to 'Registry.CountOf' (table expected, got number)")]
    [InlineData("Registry.Names = { x = 'y' }", "(number expected, got string)")]
    public void ABadEntryIsABadArgument(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains(message, e.LuaMessage);
    }
}

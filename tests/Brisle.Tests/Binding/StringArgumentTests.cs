using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Short strings that scripts pass again and again (names, keys) arrive without allocating, and always as themselves.</summary>
public sealed class StringArgumentTests : IDisposable
{
    private readonly LuaState _lua = new();

    public StringArgumentTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        _lua.DoString("function lookups() local s = 0 for i = 1, 1000 do s = s + Keys.Lookup('player_name') end return s end");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void ARepeatedKeyAllocatesNothing()
    {
        LuaFunction lookups = _lua.GetFunction("lookups")!;
        lookups.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        lookups.Invoke();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 200, $"1000 calls allocated {allocated} bytes");
    }

    // Thousands of distinct strings share the cache's slots, and collections free their addresses for others.
    [Fact]
    public void EveryStringArrivesAsItselfThroughCollectionsAndSharedSlots()
    {
        object?[] r = _lua.DoString(@"
            local bad = 0
            for round = 1, 3 do
                for i = 1, 5000 do
                    local k = 'key' .. (i * 7 + round) .. (i % 3 == 0 and '\255' or '')
                    if Keys.Echo(k) ~= k then bad = bad + 1 end
                end
                collectgarbage()
            end
            local long = string.rep('long text ', 20)
            return bad, Keys.Echo(long) == long, Keys.Echo(nil), Keys.Lookup(12)");
        Assert.Equal([0.0, true, null, 2.0], r);
    }
}

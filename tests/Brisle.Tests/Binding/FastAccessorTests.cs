/*
 * Checks that number and boolean members of Gauge bound through the FFI act like members bound as
 * plain accessors. One Gauge is shared by both sides: the test holds it as _gauge and scripts
 * reach it as the global g, so a write on one side can be read on the other. The tests cover
 * values, which accessors take the FFI route, use in a hot loop, and error texts.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Number and boolean fields and auto-properties are also read and written through the FFI, with the plain accessors' behaviour.</summary>
public sealed class FastAccessorTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly Gauge _gauge = new();

    public FastAccessorTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        _lua.PushObject(_gauge);
        _lua.SetGlobal("g");
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("g.Level = 2.5; return g.Level", 2.5)]
    [InlineData("g.Rate = 0.25; return g.Rate", 0.25)]
    [InlineData("g.On = true; return g.On", true)]
    [InlineData("g.On = false; return g.On", false)]
    [InlineData("g.Ticks = 5000000000; return g.Ticks", 5000000000.0)]
    [InlineData("g.Level = 3; return g.Twice", 6.0)]
    public void ValuesGoInAndComeOut(string script, object expected)
    {
        Assert.Equal(expected, _lua.DoString(script)[0]);
    }

    /// <summary>
    /// Reading and writing are judged separately: Ticks is read through the FFI but written by a
    /// plain accessor.
    /// </summary>
    [Theory]
    [InlineData("getters", "Level", true)]
    [InlineData("setters", "Level", true)]
    [InlineData("getters", "On", true)]
    [InlineData("setters", "Rate", true)]
    [InlineData("getters", "Ticks", true)]
    [InlineData("setters", "Ticks", false)]
    [InlineData("getters", "Soft", false)]
    [InlineData("getters", "Twice", false)]
    [InlineData("setters", "Lit", false)]
    public void OnlyAccessorsThatRunNoOtherCodeTakeTheFfi(string table, string member, bool ffi)
    {
        // The FFI stub is a chunk of its own, named for the member; plain accessors are native functions.
        object? source = _lua.DoString($@"
            local mt = getmetatable(g)
            local f = mt.__index
            if '{table}' == 'setters' then f = mt.__newindex end
            for i = 1, 20 do
                local name, value = debug.getupvalue(f, i)
                if name == '{table}' then return debug.getinfo(value.{member}, 'S').source end
            end")[0];
        // The script finds the accessor table among the metamethod's first 20 upvalues by its
        // name, getters or setters, so this check depends on those names in the binding code. For
        // Level, a stub's source is =Gauge.Level; another source means a plain accessor.
        Assert.Equal(ffi, (string?)source == "=Gauge." + member);
    }

    [Fact]
    public void CompiledLoopsReadAndWriteTheObject()
    {
        // A thousand turns are enough for LuaJIT to compile the loop. Each turn must read what it
        // has just written: 1 + 2 + ... + 1000 is 500500, and a stale read would change the sum.
        object? sum = _lua.DoString("local s = 0 for i = 1, 1000 do g.Level = i; s = s + g.Level end return s")[0];
        Assert.Equal(500500.0, sum);
        Assert.Equal(1000.0, _gauge.Level);
    }

    // Each fast accessor beside its plain twin of the same type: the errors read the same.
    [Theory]
    [InlineData("g.Level = 'x'", "g.Soft = 'x'")]
    [InlineData("g.Level = nil", "g.Soft = nil")]
    [InlineData("g.On = 1", "g.Lit = 1")]
    [InlineData("getmetatable(g).__index({}, 'Level')", "getmetatable(g).__index({}, 'Soft')")]
    [InlineData("getmetatable(g).__newindex(io.stdout, 'Level', 1)", "getmetatable(g).__newindex(io.stdout, 'Soft', 1)")]
    [InlineData("getmetatable(g).__index(Gauge, 'On')", "getmetatable(g).__index(Gauge, 'Lit')")]
    public void ErrorsAreThePlainAccessorErrors(string fast, string plain)
    {
        string fastError = ErrorOf(fast);
        string plainError = ErrorOf(plain);
        Assert.StartsWith("test:1: ", fastError);
        // The plain message is rewritten with the fast member's name, Soft to Level and Lit to On,
        // so that any other difference in wording or position fails.
        Assert.Equal(plainError.Replace("Soft", "Level").Replace("Lit", "On"), fastError);
    }

    /// <summary>
    /// Returns the message the statement raises, and fails the test if it raises nothing. The fixed
    /// chunk name and single line give both twins the same test:1: position.
    /// </summary>
    private string ErrorOf(string statement)
    {
        object?[] r = _lua.DoString($"local ok, e = pcall(function() {statement} end) return ok, e", "=test");
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }
}

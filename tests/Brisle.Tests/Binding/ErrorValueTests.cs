using Brisle.Generated;

namespace Brisle.Tests.Binding;

/// <summary>
/// A script error that passes through native code on its way out (a script calls a bound function, which
/// calls a script function that raises) reaches the script's pcall as the value it raised.
/// </summary>
public sealed class ErrorValueTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ErrorValueTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        _lua.DoString("custom = setmetatable({}, { __tostring = function() return 'custom text' end })", "=setup");
    }

    public void Dispose() => _lua.Dispose();

    // Each raise, and how it crosses: Callbacks.Run calls an Action, Callbacks.Ask a Func<bool>, the
    // setter of Loader.Path has no callback (a native error for comparison is not a case here).
    public static TheoryData<string> Raises => new()
    {
        "error(t)",
        "error(custom)",
        "error('plain text')",
        "error('no position', 0)",
        "error()",
        "error(42)",
        "local x = nil; return x.field",
    };

    [Theory]
    [MemberData(nameof(Raises))]
    public void TheScriptCatchesTheValueItRaisedUnchanged(string raise)
    {
        object?[] r = _lua.DoString($@"
            t = {{}}
            local function f() {raise} end
            local _, direct = pcall(f)
            local ok1, run = pcall(Callbacks.Run, f)
            local ok2, ask = pcall(Callbacks.Ask, f)
            local ok3, nested = pcall(Callbacks.Run, function() Callbacks.Run(f) end)
            return ok1 or ok2 or ok3, rawequal(run, direct), rawequal(ask, direct), rawequal(nested, direct), tostring(run)", "=probe");
        Assert.Equal(false, r[0]);
        Assert.True(true.Equals(r[1]) && true.Equals(r[2]) && true.Equals(r[3]), $"got {r[4]}");
    }

    [Theory]
    [InlineData("error(custom)", "custom text")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error()", "(error object is a nil value)")]
    [InlineData("error(true)", "(error object is a boolean value)")]
    [InlineData("error(7, 0)", "7")]
    [InlineData("error('x', 0)", "x")]
    public void TheHostReadsAnErrorValueAsReadableText(string raise, string text)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(raise));
        Assert.Equal(text, e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
    }
}

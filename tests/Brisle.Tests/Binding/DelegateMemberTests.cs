/*
 * Checks how Lua functions and native delegates cross through bound parameters, static fields and
 * instance properties. Each test gets its own LuaState with the generated bindings registered,
 * runs a script against Callbacks or Loader, then compares the script's results with what the
 * native side holds. Callbacks.Stored and Callbacks.Condition are static and outlive a state, so
 * both the constructor and Dispose clear them. Where a test needs a Loader set up natively, the
 * script returns a function and the object goes in through LuaFunction.Call.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Optional delegate parameters, and delegate properties and fields that scripts set and read.</summary>
public sealed class DelegateMemberTests : IDisposable
{
    private readonly LuaState _lua = new();

    public DelegateMemberTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        Callbacks.Stored = null;
        Callbacks.Condition = null;
    }

    public void Dispose()
    {
        // Cleared before the state is disposed, or a static field would keep a delegate whose Lua
        // function belongs to a dead state.
        Callbacks.Stored = null;
        Callbacks.Condition = null;
        _lua.Dispose();
    }

    /// <summary>
    /// Takes an expression, not statements, because return is put in front of it; results after the
    /// first are dropped.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression, "test")[0];

    [Theory]
    [InlineData("Callbacks.AskOrDefault(nil)", "none")]
    [InlineData("Callbacks.AskOrDefault(function() return true end)", "True")]
    [InlineData("Callbacks.AskOrDefault(function() return false end)", "False")]
    public void NullableDelegateParameterTakesAFunctionOrNil(string call, string expected) => Assert.Equal(expected, Eval(call));

    [Fact]
    public void OptionalLoadCallbackIsCalledWithTheLoaderOrLeftOut()
    {
        // The callback has to run before the script returns, since got is read straight after the
        // calls. The second call leaves the callback out and the third passes nil; an error in
        // either would surface as an exception from DoString.
        object?[] r = _lua.DoString(@"
            local got
            Callbacks.LoadLater('a/b', function(ok, loader) got = tostring(ok) .. ' ' .. loader.Path end)
            Callbacks.LoadLater('a/b')
            Callbacks.LoadLater('', nil)
            return got", "test");
        Assert.Equal("true a/b", r[0]);
    }

    [Fact]
    public void BadDelegateArgumentNamesTheMethod()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Callbacks.AskOrDefault(5)"));
        Assert.Contains("bad argument #1 to 'Callbacks.AskOrDefault' (function expected, got number)", e.LuaMessage);
    }

    [Fact]
    public void FunctionStoredInAStaticFieldIsCalledNativeSideAndReadBackAsItself()
    {
        object?[] r = _lua.DoString(@"
            calls = 0
            local f = function() calls = calls + 1 end
            Callbacks.Stored = f
            Callbacks.Condition = function() return calls > 0 end
            return Callbacks.Stored == f, type(Callbacks.Condition)", "test");
        Assert.Equal([true, "function"], r);
        // Both closures share the script global calls: it is 0 here, so the condition is false,
        // and 1 once Stored has run, so it turns true.
        Assert.False(Callbacks.Condition!());
        Callbacks.Stored!();
        Assert.True(Callbacks.Condition!());
        _lua.DoString("Callbacks.Stored = nil");
        Assert.Null(Callbacks.Stored);
        Assert.Null(Eval("Callbacks.Stored"));
    }

    [Fact]
    public void InstancePropertyHoldsAScriptHandlerTheObjectRaises()
    {
        // The handler is heard twice: Rename raises it with x/y, then the script reads the
        // property back and calls it with the new Path plus an exclamation mark. Combine was not
        // set, so it reads as nil.
        object?[] r = _lua.DoString(@"
            local l = Loader.New()
            local seen = {}
            l.Renamed = function(p) seen[#seen + 1] = p end
            l:Rename('x/y')
            l.Renamed(l.Path .. '!')
            return table.concat(seen, ','), l.Combine", "test");
        Assert.Equal(["x/y,x/y!", null], r);
    }

    [Fact]
    public void NativeDelegateReadByAScriptIsCallableAndChecksItsArguments()
    {
        // Multiplying by ten shows the argument order: (4, 2) gives 42, swapped arguments would
        // give 24. The failing pcall runs first, so the good call also shows that the delegate
        // still works after a refused argument.
        var loader = new Loader { Combine = (a, b) => a * 10 + b };
        using var f = (LuaFunction)_lua.DoString(@"
            return function(l)
                local combine = l.Combine
                local ok, e = pcall(combine, 'x', 2)
                return combine(4, 2), ok, e
            end", "test")[0]!;
        object?[] r = f.Call(loader);
        Assert.Equal(42.0, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("bad argument #1 to 'callback Func<int, int, int>' (number expected, got string)", (string)r[2]!);
    }

    [Fact]
    public void ExceptionInANativeDelegateBecomesAScriptErrorAndTheStateStaysUsable()
    {
        var loader = new Loader { Renamed = _ => throw new InvalidOperationException("no renaming") };
        using var f = (LuaFunction)_lua.DoString("return function(l) return pcall(l.Renamed, 'z') end", "test")[0]!;
        object?[] r = f.Call(loader);
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException: no renaming", (string)r[1]!);
        // A plain evaluation after the caught exception shows the state still runs scripts.
        Assert.Equal(3.0, Eval("1 + 2"));
    }

    [Fact]
    public void SettingADelegateFieldToANonFunctionIsABadArgument()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("Callbacks.Stored = 3"));
        Assert.Contains("'Callbacks.Stored' (function expected, got number)", e.LuaMessage);
        // The constructor left the field null, so null here means the refused value was not
        // stored.
        Assert.Null(Callbacks.Stored);
    }

    [Fact]
    public void SetterLeftOutOfTheBindingMakesThePropertyReadOnlyForScripts()
    {
        // 0.5 is exact both as a float and as a Lua number, so the comparisons need no tolerance.
        // The final check shows that the refused write left the value alone.
        var loader = new Loader { Progress = 0.5f };
        using var f = (LuaFunction)_lua.DoString("return function(l) local p = l.Progress; return p, pcall(function() l.Progress = 1 end) end", "test")[0]!;
        object?[] r = f.Call(loader);
        Assert.Equal(0.5, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("cannot set 'Progress' on Loader", (string)r[2]!);
        Assert.Equal(0.5f, loader.Progress);
    }
}

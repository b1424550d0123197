/*
 * Checks LeafMath methods that have an FFI stub while keeping the results and errors of a plain
 * call. The tests first tell stubs from plain bindings by the source of the Lua function, then
 * compare values, calls from a hot loop and error messages. LeafMath.Bumps is a static counter,
 * reset by the constructor so that the loop test can expect an exact count.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Plain static methods that run no other code are also bound through the FFI, with the plain call's behaviour.</summary>
public sealed class GuardedFastCallTests : IDisposable
{
    private readonly LuaState _lua = new();

    public GuardedFastCallTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        LeafMath.Bumps = 0;
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("Bump", true)]
    [InlineData("Scale", true)]
    [InlineData("Flip", true)]
    [InlineData("Whole", true)]
    [InlineData("Twice", false)]
    [InlineData("Rounded", false)]
    public void OnlyMethodsThatRunNoOtherCodeTakeTheFfi(string method, bool ffi)
    {
        // The FFI stub is a chunk of its own, named for the member; plain calls share the binding helpers' wrapper.
        object? source = _lua.DoString($"return debug.getinfo(LeafMath.{method}, 'S').source")[0];
        Assert.Equal(ffi, (string?)source == "=LeafMath." + method);
    }

    /// <summary>
    /// Whole(7.9) drops the fraction. The select row counts results instead of comparing one:
    /// Bump() must hand back exactly one.
    /// </summary>
    [Theory]
    [InlineData("LeafMath.Scale(1.5, 2)", 3.0)]
    [InlineData("LeafMath.Flip(false)", true)]
    [InlineData("LeafMath.Whole(7.9)", 7.0)]
    [InlineData("LeafMath.Twice(4)", 8.0)]
    [InlineData("select('#', LeafMath.Bump())", 1.0)]
    public void ResultsAreThePlainCallResults(string expression, object expected)
    {
        Assert.Equal(expected, _lua.DoString("return " + expression)[0]);
    }

    [Fact]
    public void CompiledLoopsCallThem()
    {
        // The function is held in a local, so the loop does nothing but call it; a count of
        // exactly 1000 shows that no call is lost or repeated once the loop is compiled.
        _lua.DoString("local b = LeafMath.Bump for i = 1, 1000 do b() end");
        Assert.Equal(1000, LeafMath.Bumps);
    }

    /// <summary>
    /// Too few arguments are reported as the first missing one, with no value told apart from an
    /// explicit nil; too many are reported by count. Whole(1e20) passes the argument check and
    /// fails inside the method, so its message names the exception.
    /// </summary>
    [Theory]
    [InlineData("LeafMath.Scale(1)", "bad argument #2 to 'LeafMath.Scale' (number expected, got no value)")]
    [InlineData("LeafMath.Scale(1, nil)", "bad argument #2 to 'LeafMath.Scale' (number expected, got nil)")]
    [InlineData("LeafMath.Scale('1', 2)", "bad argument #1 to 'LeafMath.Scale' (number expected, got string)")]
    [InlineData("LeafMath.Scale(1, 2, 3, 4)", "wrong number of arguments to 'LeafMath.Scale' (expected 2, got 4)")]
    [InlineData("LeafMath.Bump(nil)", "wrong number of arguments to 'LeafMath.Bump' (expected 0, got 1)")]
    [InlineData("LeafMath.Flip(0)", "bad argument #1 to 'LeafMath.Flip' (boolean expected, got number)")]
    [InlineData("LeafMath.Whole(1e20)", "LeafMath.Whole: OverflowException: Arithmetic operation resulted in an overflow.")]
    public void ErrorsAreThePlainCallErrors(string expression, string message)
    {
        // Storing the result in a local avoids a tail call, which would lose the test:1: position.
        object?[] r = _lua.DoString($"local ok, e = pcall(function() local v = {expression}; return v end) return ok, e", "=test");
        Assert.Equal(false, r[0]);
        Assert.Equal("test:1: " + message, r[1]);
        Assert.Equal(3.0, _lua.DoString("return LeafMath.Whole(3)")[0]);
    }
}

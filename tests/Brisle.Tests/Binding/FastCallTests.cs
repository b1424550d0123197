/*
 * Checks the FastMath methods, which scripts call through the FFI where their signature allows it.
 * Scripts run against a state with the generated bindings registered, and the tests compare
 * results, error texts and the binding's own Api listing. FastMath.Ticks is a static counter, so
 * the constructor resets it before each test.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

public sealed class FastCallTests : IDisposable
{
    private readonly LuaState _lua = new();

    public FastCallTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        FastMath.Ticks = 0;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Numbers reach the host as doubles even from integer methods: Divide(7, 2) drops the half and
    /// arrives as 3.0. Refused takes a string, so it is bound as a plain call, yet scripts call it
    /// the same way.
    /// </summary>
    [Theory]
    [InlineData("FastMath.Mix(2, 3, 0.5)", 6.5)]
    [InlineData("FastMath.Both(true, true)", true)]
    [InlineData("FastMath.Both(true, false)", false)]
    [InlineData("FastMath.Big(5000000000)", 5000000000000.0)]
    [InlineData("FastMath.Wrap(255)", 0.0)]
    [InlineData("FastMath.Divide(7, 2)", 3.0)]
    [InlineData("FastMath.Refused('plain')", "plain")]
    public void FastMethodsTakeAndReturnNumbersAndBooleans(string expression, object expected)
    {
        Assert.Equal(expected, _lua.DoString("return " + expression)[0]);
    }

    [Fact]
    public void FastMethodsRunInsideCompiledLoops()
    {
        _lua.DoString("local t = FastMath.Tick for i = 1, 1000 do t() end");
        Assert.Equal(1000, FastMath.Ticks);
    }

    [Theory]
    [InlineData("FastMath.Mix(1, nil, 2)", "bad argument #2 to 'FastMath.Mix' (number expected, got nil)")]
    [InlineData("FastMath.Both(1, true)", "bad argument #1 to 'FastMath.Both' (boolean expected, got number)")]
    [InlineData("FastMath.Tick(1)", "wrong number of arguments to 'FastMath.Tick' (expected 0)")]
    [InlineData("FastMath.Divide(1, 0)", "FastMath.Divide: DivideByZeroException: Attempted to divide by zero.")]
    public void FastMethodErrorsReadLikeOtherBoundErrors(string expression, string message)
    {
        // The result goes through a local because a direct return of the call would be a tail
        // call, which drops the calling frame and with it the test:1: position.
        object?[] r = _lua.DoString($"local ok, e = pcall(function() local v = {expression}; return v end) return ok, e", "=test");
        Assert.Equal(false, r[0]);
        Assert.Equal("test:1: " + message, r[1]);
        // A good call after the error shows that the method and the state still work.
        Assert.Equal(3.0, _lua.DoString("return FastMath.Divide(6, 2)")[0]);
    }

    [Fact]
    public void IneligibleMethodsAreBoundAsPlainCallsAndListedAsSo()
    {
        Assert.Contains("Refused: fast call refused (parameter s is not a number or boolean), bound as a plain call", BrisleTestsBindings.Api);
        Assert.Contains("static Mix(int, int, float) -> float [ffi]", BrisleTestsBindings.Api);
    }
}

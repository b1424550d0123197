/*
 * Checks how a call from Lua fills a params array: which trailing arguments go into it, which
 * overload is chosen, and how a wrong one is reported. The theories hold Lua expressions run
 * against the Varargs fixture on a state with the generated bindings. Successful calls go through
 * Eval, while failing ones are wrapped in pcall so that the message and the stack can be examined
 * afterwards.
 */
using Brisle.Generated;

namespace Brisle.Tests.Binding;

public sealed class ParamsArrayTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ParamsArrayTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only the first result is kept, and a script error leaves as an exception instead of a value.
    /// </summary>
    private object? Eval(string expression) => _lua.DoString("return " + expression, "test")[0];

    /// <summary>
    /// No trailing arguments give an empty array, so Total() is 0. The leading number of Scale is a
    /// fixed parameter: 0.5 * (3 + 5) = 4. A nil among the arguments keeps its place, as in
    /// 'p:a,2,nil,d', where the number 2 is also taken as a string.
    /// </summary>
    [Theory]
    [InlineData("Varargs.Total()", 0.0)]
    [InlineData("Varargs.Total(4)", 4.0)]
    [InlineData("Varargs.Total(1, 2, 3, 4, 5)", 15.0)]
    [InlineData("Varargs.Scale(2)", 0.0)]
    [InlineData("Varargs.Scale(0.5, 3, 5)", 4.0)]
    [InlineData("Varargs.New('p'):Tag()", "p:")]
    [InlineData("Varargs.New('p'):Tag('a')", "p:a")]
    [InlineData("Varargs.New('p'):Tag('a', 2, nil, 'd')", "p:a,2,nil,d")]
    [InlineData("Varargs.Kinds()", "")]
    [InlineData("Varargs.Kinds(nil)", "nil")]
    [InlineData("Varargs.Kinds(1.5, 'x', true, nil, {}, Counter.New(3))", "Double 1.5|String x|Boolean True|nil|table|Counter Counter(3)")]
    [InlineData("Varargs.Kinds(unpack({ 1, 2 }))", "Double 1|Double 2")]
    public void TrailingArgumentsBecomeTheArray(string expression, object expected) =>
        Assert.Equal(expected, Eval(expression));

    /// <summary>
    /// Two numbers take the fixed form, 1 + 2 = 3. In the other rows the argument types choose
    /// between ints and bools, the figure is the array's length, and an empty call goes to ints.
    /// </summary>
    [Theory]
    [InlineData("Varargs.Pick(1, 2)", "fixed 3")]
    [InlineData("Varargs.Pick()", "ints 0")]
    [InlineData("Varargs.Pick(1)", "ints 1")]
    [InlineData("Varargs.Pick(1, 2, 3)", "ints 3")]
    [InlineData("Varargs.Pick(true, false)", "bools 2")]
    [InlineData("Varargs.Pick(true)", "bools 1")]
    public void FixedFormsWinTheirExactCountAndParamsFormsTakeTheRest(string expression, string expected) =>
        Assert.Equal(expected, Eval(expression));

    // Arguments are numbered as the script passes them (after self for methods), params ones included.
    [Theory]
    [InlineData("Varargs.Total(1, 2, nil)", "bad argument #3 to 'Varargs.Total' (number expected, got nil)")]
    [InlineData("Varargs.Total('x')", "bad argument #1 to 'Varargs.Total' (number expected, got string)")]
    [InlineData("Varargs.Scale(2, 1, {})", "bad argument #3 to 'Varargs.Scale' (number expected, got table)")]
    [InlineData("Varargs.Scale()", "bad argument #1 to 'Varargs.Scale' (number expected, got no value)")]
    [InlineData("Varargs.New('p'):Tag('a', {})", "bad argument #2 to 'Varargs.Tag' (string expected, got table)")]
    [InlineData("Varargs.Pick(true, 1)", "bad argument #2 to 'Varargs.Pick' (boolean expected, got number)")]
    public void BadTrailingArgumentsReportTheirPosition(string expression, string message)
    {
        // The result goes through a local because returning the call directly would be a tail
        // call, which drops the calling frame that the 'test:1:' prefix is taken from.
        object?[] r = _lua.DoString($"local ok, e = pcall(function() local v = {expression}; return v end) return ok, e", "=test");
        Assert.Equal(false, r[0]);
        Assert.Equal("test:1: " + message, r[1]);
        // A failed conversion must not leave values behind on the Lua stack.
        Assert.Equal(0, _lua.Top);
    }
}

/*
 * Runs assignments to static members from Lua, then reads the members back to see whether the
 * write took effect. Calculator.Calls is static and shared beyond one LuaState, so it is zeroed
 * both before and after each test.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Writing static members of a class table: bound setters run, anything else is refused.</summary>
public sealed class StaticMemberTests : IDisposable
{
    private readonly LuaState _lua = new();

    public StaticMemberTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
        Calculator.Calls = 0;
    }

    public void Dispose()
    {
        Calculator.Calls = 0;
        _lua.Dispose();
    }

    /// <summary>
    /// The Missing row also uses rawget, which would reveal a value stored directly in the class
    /// table. The Manager row asks only that false was not stored.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Name = 'other'", "Calculator.Name", "return Calculator.Name", "calc")]
    [InlineData("Calculator.Missing = 1", "Calculator.Missing", "return rawget(Calculator, 'Missing') == nil and Calculator.Missing == nil", true)]
    [InlineData("Manager.Instance = false", "Manager.Instance", "return Manager.Instance ~= false", true)]
    public void WritingAReadOnlyOrMissingStaticMemberRaisesAndChangesNothing(string write, string member, string check, object expected)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(write, "=test"));
        Assert.Equal($"test:1: cannot set '{member}': no such writable static member", e.LuaMessage);
        Assert.Equal(expected, _lua.DoString(check, "=test")[0]);
    }

    [Fact]
    public void WritableStaticMemberIsSetNatively()
    {
        // The script stores 5 and Nothing() adds one natively, so both sides must read 6.
        _lua.DoString("Calculator.Calls = 5; Calculator.Nothing()", "=test");
        Assert.Equal(6, Calculator.Calls);
        Assert.Equal(6.0, _lua.DoString("return Calculator.Calls")[0]);
    }
}

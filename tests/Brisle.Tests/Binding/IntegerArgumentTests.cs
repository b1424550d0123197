/*
 * Checks the edges of each integer type as a parameter or property, using scripts that pass plain
 * numbers and 64-bit cdata. The Integers methods answer with text, so the comparison sees the
 * exact digits that arrived, which a double could round. One group of rows must arrive and another
 * must be refused with the member's name, and both include FastMath methods so that the FFI route
 * keeps the same rules. Property writes and other cdata are checked on their own.
 */
using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>
/// Integer parameters take the numbers their type holds (fractions truncated, as Lua does), 64-bit ones
/// also int64_t and uint64_t cdata for values past 2^53; NaN and numbers out of range are refused by name.
/// </summary>
public sealed class IntegerArgumentTests : IDisposable
{
    private readonly LuaState _lua = new();

    public IntegerArgumentTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    private object? Eval(string expression) => _lua.DoString("return " + expression, "=test")[0];

    /// <summary>
    /// Truncation comes before the range check: 2147483647.9 is above the largest int but arrives
    /// as 2147483647, and -0.5 becomes 0 for an unsigned type. 9007199254740993 is 2^53 + 1, which
    /// no double holds, so it arrives intact only if it is never turned into one. The smallest long
    /// is written as a subtraction because its digits without the sign do not fit a signed literal.
    /// </summary>
    [Theory]
    [InlineData("Integers.Int(-2147483648)", "-2147483648")]
    [InlineData("Integers.Int(2147483647.9)", "2147483647")]
    [InlineData("Integers.Int(-3.7)", "-3")]
    [InlineData("Integers.UInt(4294967295)", "4294967295")]
    [InlineData("Integers.UInt(-0.5)", "0")]
    [InlineData("Integers.Short(-32768)", "-32768")]
    [InlineData("Integers.UShort(65535)", "65535")]
    [InlineData("Integers.Byte(255)", "255")]
    [InlineData("Integers.SByte(-128)", "-128")]
    [InlineData("Integers.Long(-2^53)", "-9007199254740992")]
    [InlineData("Integers.Long(9007199254740993LL)", "9007199254740993")]
    [InlineData("Integers.Long(-9223372036854775807LL - 1)", "-9223372036854775808")]
    [InlineData("Integers.Long(5ULL)", "5")]
    [InlineData("Integers.ULong(18446744073709551615ULL)", "18446744073709551615")]
    [InlineData("Integers.ULong(9007199254740993LL)", "9007199254740993")]
    [InlineData("Integers.Longs(1, 9007199254740993LL, 3)", "1,9007199254740993,3")]
    [InlineData("FastMath.Big(9007199254740LL)", 9007199254740000.0)]
    [InlineData("FastMath.Mix(-3, 2, 0.5)", -5.5)]
    public void IntegersInRangeArrive(string call, object expected) => Assert.Equal(expected, Eval(call));

    /// <summary>
    /// Most rows sit one step outside the type, such as 2147483648 for int or 256 for byte; the
    /// rest are NaN, infinity and cdata of the wrong sign or size, such as -1LL for an unsigned
    /// long.
    /// </summary>
    [Theory]
    [InlineData("Integers.Int(0/0)", "Integers.Int")]
    [InlineData("Integers.Int(2147483648)", "Integers.Int")]
    [InlineData("Integers.Int(-2147483649)", "Integers.Int")]
    [InlineData("Integers.Int(1/0)", "Integers.Int")]
    [InlineData("Integers.UInt(-1)", "Integers.UInt")]
    [InlineData("Integers.UInt(4294967296)", "Integers.UInt")]
    [InlineData("Integers.Short(32768)", "Integers.Short")]
    [InlineData("Integers.UShort(-1)", "Integers.UShort")]
    [InlineData("Integers.Byte(256)", "Integers.Byte")]
    [InlineData("Integers.SByte(128)", "Integers.SByte")]
    [InlineData("Integers.Long(2^63)", "Integers.Long")]
    [InlineData("Integers.Long(0/0)", "Integers.Long")]
    [InlineData("Integers.Long(18446744073709551615ULL)", "Integers.Long")]
    [InlineData("Integers.ULong(-1LL)", "Integers.ULong")]
    [InlineData("Integers.ULong(2^64)", "Integers.ULong")]
    [InlineData("Integers.Longs(1, 0/0)", "Integers.Longs")]
    [InlineData("FastMath.Mix(0/0, 1, 1)", "FastMath.Mix")]
    [InlineData("FastMath.Mix(2^31, 1, 1)", "FastMath.Mix")]
    [InlineData("FastMath.Wrap(256)", "FastMath.Wrap")]
    [InlineData("FastMath.Big(2^63)", "FastMath.Big")]
    public void NaNAndNumbersOutOfRangeAreRefusedByName(string call, string member)
    {
        object?[] r = _lua.DoString($"return pcall(function() local v = {call} return v end)", "=test");
        Assert.Equal(false, r[0]);
        // Any argument position is accepted, since Integers.Longs(1, 0/0) fails on its second
        // argument while the single-parameter methods fail on the first.
        Assert.Matches($@"^test:1: bad argument #\d to '{member}' \(number has no integer representation\)$", (string)r[1]!);
    }

    [Theory]
    [InlineData("c.Value = 0/0", "Counter.Value")]
    [InlineData("c.Value = 2^40", "Counter.Value")]
    [InlineData("Integers.Stored = 0/0", "Integers.Stored")]
    public void PropertiesRefuseThemToo(string assignment, string member)
    {
        // The assigned value counts as argument 1 of the property. The counter is made outside the
        // pcall, so a failure to create it is not mistaken for the refusal.
        object?[] r = _lua.DoString($"local c = Counter.New() return pcall(function() {assignment} end)", "=test");
        Assert.Equal(false, r[0]);
        Assert.Matches($@"bad argument #1 to '{member}' \(number has no integer representation\)$", (string)r[1]!);
    }

    [Fact]
    public void ALongPropertyTakesAValuePast2To53()
    {
        // 2^53 + 3 is odd and lies between two doubles, so passing through a Lua number would
        // change it. The native property is read directly to keep the check exact.
        _lua.DoString("Integers.Stored = 9007199254740995LL");
        Assert.Equal(9007199254740995L, Integers.Stored);
    }

    [Fact]
    public void OtherCdataIsNoInteger()
    {
        // The cdata holds the whole number 2, yet it is refused: the cdata's type decides, not
        // whether its value would fit.
        object?[] r = _lua.DoString("return pcall(Integers.Long, require('ffi').new('double', 2))", "=test");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #1 to 'Integers.Long' (number expected, got cdata)", (string)r[1]!);
    }
}

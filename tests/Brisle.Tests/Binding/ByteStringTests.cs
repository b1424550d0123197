using Brisle.Generated;
using Brisle.Tests.Fixtures;

namespace Brisle.Tests.Binding;

/// <summary>Lua strings are bytes: every byte a script passes through a text parameter or result comes back as it went in.</summary>
public sealed class ByteStringTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ByteStringTests()
    {
        _lua.OpenBaseLibraries();
        BrisleTestsBindings.Register(_lua);
    }

    public void Dispose() => _lua.Dispose();

    // Lua escapes: bytes that are not UTF-8 (a lone byte, an overlong form, an encoded surrogate, a cut
    // sequence), beside valid text, U+FFFD itself and a NUL.
    public static TheoryData<string> Strings => new()
    {
        "\\255\\254",
        "\\192\\128",
        "\\237\\160\\128",
        "a\\226\\130b",
        "\\240\\159\\146\\128\\255",
        "h\\195\\169llo",
        "\\239\\191\\189",
        "a\\0b",
        "",
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void BytesRoundTripThroughTextParametersResultsPropertiesAndObjects(string escaped)
    {
        object?[] r = _lua.DoString($@"
            local s = '{escaped}'
            local c = Counter.New()
            c.Title = s
            local t = {{}}
            return Calculator.Describe(s) == 'string ' .. s,
                c.Title == s,
                Calculator.Join(s, {{ 'x', 'y' }}) == 'x' .. s .. 'y',
                Varargs.Kinds(s) == 'String ' .. s");
        Assert.Equal([true, true, true, true], r);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void BytesRoundTripThroughTheHostsOwnReadsAndPushes(string escaped)
    {
        object? text = _lua.DoString($"return '{escaped}'")[0];
        var table = (LuaTable)_lua.DoString("return {}")[0]!;
        table["k"] = text;
        _lua.PushObject(text);
        _lua.SetGlobal("pushed");
        _lua.PushObject(table);
        _lua.SetGlobal("t");
        Assert.Equal([true, true], _lua.DoString($"return t.k == '{escaped}', pushed == '{escaped}'"));
    }

    [Fact]
    public void AnyBytesSurviveTextAndBack()
    {
        var random = new Random(41);
        for (int i = 0; i < 500; i++)
        {
            byte[] bytes = new byte[random.Next(0, 24)];
            random.NextBytes(bytes);
            Assert.Equal(bytes, LuaText.GetBytes(LuaText.GetString(bytes)));
        }
    }

    // A kept byte is a lone low surrogate; the same code unit after a high surrogate is half of a character.
    [Theory]
    [InlineData("plain", false)]
    [InlineData("h\u00e9llo \U0001F600", false)]
    [InlineData("\U0001F480", false)]
    [InlineData("x{0}", true)]
    [InlineData("\U0001F480{0}", true)]
    public void TextTellsWhetherItHoldsBytesThatAreNotUtf8(string format, bool holds) =>
        Assert.Equal(holds, LuaText.HoldsRawBytes(string.Format(format, LuaText.GetString([0xFF]))));
}

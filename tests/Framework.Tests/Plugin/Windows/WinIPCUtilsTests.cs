/*
 * Checks the text form of command parameters: PackParams and TryPackParams join values with bars
 * into UTF-8, UnpackParams splits them again, and the Get methods convert one piece by index.
 * Failures are reported by a flag, except in PackParams, which throws.
 */
using System.Text;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

public sealed class WinIPCUtilsTests
{
    [Fact]
    public void ParametersTravelAsTheirTextFormsJoinedByBars()
    {
        // The handle is larger than 32 bits can hold, so all 64 must survive the trip.
        byte[] data = WinIPCUtils.PackParams(unchecked((nint)1234567890123), true, false, "héllo 中");
        Assert.Equal("1234567890123|True|False|héllo 中", Encoding.UTF8.GetString(data));
        Assert.Equal(["1234567890123", "True", "False", "héllo 中"], WinIPCUtils.UnpackParams(data));
    }

    [Fact]
    public void AStringHoldingABarIsRefusedRatherThanShiftingTheFieldsAfterIt()
    {
        // "A | B" would arrive as two pieces and move "content" from index 3 to 4.
        Assert.False(WinIPCUtils.TryPackParams(out byte[] data, (nint)1, "uuid", "A | B", "content"));
        Assert.Empty(data);
        Assert.Throws<ArgumentException>(() => WinIPCUtils.PackParams("a|b"));
    }

    /// <summary>
    /// Text, piece index, type to read, whether it is found, and the value. A failure gives 0,
    /// false or "" instead of throwing; 4294967296 is 2^32 and overflows an int, and indexes -1 and
    /// 2 lie outside "a|b".
    /// </summary>
    public static TheoryData<string, int, string, bool, object> Reads => new()
    {
        { "9223372036854775807", 0, "long", true, long.MaxValue },
        { "-42", 0, "long", true, -42L },
        { "12ab", 0, "long", false, 0L },
        { "", 0, "long", false, 0L },
        { "True", 0, "bool", true, true },
        { "false", 0, "bool", true, false },
        { "TRUE", 0, "bool", true, true },
        { "yes", 0, "bool", false, false },
        { "7", 0, "int", true, 7 },
        { "4294967296", 0, "int", false, 0 },
        { "a|b", 1, "string", true, "b" },
        { "a|b", 2, "string", false, "" },
        { "a|b", -1, "string", false, "" },
        { "1", 1, "bool", false, false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void PiecesReadBackOrReportThatTheyCannot(string text, int index, string kind, bool found, object value)
    {
        string[] pieces = WinIPCUtils.UnpackParams(Encoding.UTF8.GetBytes(text));
        (bool Found, object Value) got = kind switch
        {
            "long" => Box(WinIPCUtils.GetLong(pieces, index)),
            "bool" => Box(WinIPCUtils.GetBool(pieces, index)),
            "int" => Box(WinIPCUtils.GetInt(pieces, index)),
            _ => Box(WinIPCUtils.GetString(pieces, index)),
        };
        // Boxed values are equal only when their types match, so a long row needs 0L and an int
        // row 0.
        Assert.Equal((found, value), got);
    }

    [Fact]
    public void BytesThatAreNotUtf8GiveTheOneEmptyPiece()
    {
        // The bar among the bad bytes must not split them: decoding fails for the whole input.
        Assert.Equal([""], WinIPCUtils.UnpackParams([0xFF, 0xFE, (byte)'|', 0x80]));
    }

    /// <summary>
    /// Gives the differently typed results one shape, so that a single assertion can compare them.
    /// </summary>
    private static (bool, object) Box<T>((bool Found, T Value) r) where T : notnull => (r.Found, r.Value);
}

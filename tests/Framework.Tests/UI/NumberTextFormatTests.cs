/*
 * Checks how NumberTextFormat.Append writes an integer as a plain number, a shortened number or a
 * clock, with optional texts around it. The tests go through Format, which needs neither a scene
 * nor a host.
 */
using System.Text;
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class NumberTextFormatTests
{
    /// <summary>
    /// Shared by the calls that pass no attached texts, so it has to stay empty.
    /// </summary>
    private static readonly Dictionary<AttachType, string> None = new();

    private static string Format(int value, DisplayMode mode, Dictionary<AttachType, string>? attach = null)
    {
        var sb = new StringBuilder();
        NumberTextFormat.Append(sb, value, mode, attach ?? None);
        return sb.ToString();
    }

    /// <summary>
    /// Shortening starts at 10,000 and changes to millions at 10,000,000. It cuts and does not
    /// round, so 12,999 gives 12K. Negative numbers are written in full.
    /// </summary>
    [Theory]
    [InlineData(9_999, "9999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_999, "12K")]
    [InlineData(9_999_999, "9999K")]
    [InlineData(10_000_000, "10M")]
    [InlineData(int.MaxValue, "2147M")]
    [InlineData(-50_000, "-50000")]
    public void ShortNumbersTruncateToThousandsAndMillions(int value, string expected)
        => Assert.Equal(expected, Format(value, DisplayMode.SHORT_NUM));

    /// <summary>
    /// 3,725 is 1 * 3,600 + 2 * 60 + 5, hence 01:02:05. The hours appear only from 3,600 seconds
    /// on, and a negative time counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(65, "01:05")]
    [InlineData(3_600, "01:00:00")]
    [InlineData(3_725, "01:02:05")]
    [InlineData(36_000, "10:00:00")]
    [InlineData(86_399, "23:59:59")]
    [InlineData(90_000, "25:00:00")] // a day or more without a day text keeps counting hours
    [InlineData(-5, "00:00")]
    public void TimeIsAClockBelowADay(int seconds, string expected)
        => Assert.Equal(expected, Format(seconds, DisplayMode.TIME));

    /// <summary>
    /// 200,000 / 86,400 is about 2.3, so it shows 2d and drops the rest. One second below a day is
    /// still a clock.
    /// </summary>
    [Theory]
    [InlineData(86_400, "1d")]
    [InlineData(200_000, "2d")]
    [InlineData(86_399, "23:59:59")]
    public void ADayOrMoreUsesTheDayTextWhenSet(int seconds, string expected)
        => Assert.Equal(expected, Format(seconds, DisplayMode.TIME, new() { [AttachType.DAY_POSTFIX] = "d" }));

    /// <summary>
    /// The text of the mode stands directly after the number and the common one after that: 12K,
    /// then ~, then !. RAW uses neither of the mode texts.
    /// </summary>
    [Theory]
    [InlineData(DisplayMode.RAW, 1234, "x1234!")]
    [InlineData(DisplayMode.SHORT_NUM, 12_345, "x12K~!")]
    [InlineData(DisplayMode.TIME, 61, "x01:01s!")]
    public void AttachedTextsSurroundTheNumberInEveryMode(DisplayMode mode, int value, string expected)
    {
        var attach = new Dictionary<AttachType, string>
        {
            [AttachType.COMMON_PREFIX] = "x",
            [AttachType.COMMON_POSTFIX] = "!",
            [AttachType.SHORT_NUM_POSTFIX] = "~",
            [AttachType.HHMMSS_POSTFIX] = "s",
        };
        Assert.Equal(expected, Format(value, mode, attach));
    }

    [Fact]
    public void EmptyAttachedTextsAddNothing()
    {
        var attach = new Dictionary<AttachType, string> { [AttachType.COMMON_PREFIX] = "", [AttachType.COMMON_POSTFIX] = "" };
        Assert.Equal("7", Format(7, DisplayMode.RAW, attach));
    }

    [Fact]
    public void UnknownModesWriteThePlainNumber() => Assert.Equal("123456", Format(123_456, (DisplayMode)9));
}

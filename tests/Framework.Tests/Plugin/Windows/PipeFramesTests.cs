/*
 * Pins the byte layout of a pipe frame and the checks made on reading one. CreateBody and
 * CreateFrame are compared with literal bytes, TryReadHeader and TrySplitBody run over tables of
 * good and bad input, and the header mask is read from its environment variable. The frame tests
 * pass their own mask, so that setting does not affect them; the mask test changes process-wide
 * state and restores it at the end.
 */
using System.Buffers.Binary;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

public sealed class PipeFramesTests
{
    private const uint Mask = 0x12345678;

    /// <summary>
    /// The words are the body length 12 (command, data length and trailing word, 4 bytes each),
    /// that length XOR the mask, a zero word, command 99, data length 0 and the trailing zero.
    /// Header and body make 12 + 12 = 24 bytes.
    /// </summary>
    [Fact]
    public void AFrameWithEmptyDataCarriesBothLengthsAndBothTrailingZeroWords()
    {
        byte[] frame = PipeFrames.CreateFrame(PipeFrames.CreateBody(99, []), Mask);
        Assert.Equal(24, frame.Length);
        Assert.Equal([12, (int)(12 ^ Mask), 0, 99, 0, 0], Words(frame));
    }

    [Fact]
    public void AFrameIsItsDataBetweenTheHeaderAndOneZeroWord()
    {
        byte[] frame = PipeFrames.CreateFrame(PipeFrames.CreateBody(4, [1, 2, 3]), Mask);
        Assert.Equal(27, frame.Length);
        // 4 + 4 + 3 + 4 = 15 for the body, and 12 more for the header gives the 27 above.
        Assert.Equal(15, BinaryPrimitives.ReadInt32LittleEndian(frame));
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(16)));
        // The data is not padded to a word boundary: the four zero bytes follow directly after its
        // 3 bytes.
        Assert.Equal([1, 2, 3, 0, 0, 0, 0], frame[20..]);
    }

    /// <summary>
    /// Body length, check, smallest length allowed, and whether the header is accepted. 65536 is
    /// the largest length taken; 65537 and -8 are refused although their checks are correct.
    /// </summary>
    public static TheoryData<int, uint, int, bool> Headers => new()
    {
        { 12, 12 ^ Mask, 0, true },
        { 12, 0, 0, true },                  // a check of 0 is taken as correct
        { 12, 13 ^ Mask, 0, false },
        { 65536, 65536 ^ Mask, 0, true },
        { 65537, 65537 ^ Mask, 0, false },
        { -8, unchecked((uint)-8) ^ Mask, 0, false },
        { 8, 8 ^ Mask, 16, false },          // below the hall's smallest enciphered body
        { 16, 16 ^ Mask, 16, true },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void HeaderChecks(int length, uint check, int minLength, bool accepted)
    {
        var header = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), check);
        Assert.Equal(accepted, PipeFrames.TryReadHeader(header, Mask, minLength, out _));
    }

    /// <summary>
    /// Each body is little-endian: command 7, data length N, then the data. A body needs at least N
    /// + 8 bytes, so N = 3 with 2 data bytes fails, and four 0xFF bytes read as N = -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 7, 0, 0, 0, 2, 0, 0, 0, 9, 8, 0, 0, 0, 0 }, true, new byte[] { 9, 8 })]
    [InlineData(new byte[] { 7, 0, 0, 0, 2, 0, 0, 0, 9, 8 }, true, new byte[] { 9, 8 })]            // no trailing word: still N + 8
    [InlineData(new byte[] { 7, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3 }, true, new byte[0])]                  // bytes after the data ignored
    [InlineData(new byte[] { 7, 0, 0, 0, 3, 0, 0, 0, 9, 8 }, false, null)]                          // L < N + 8
    [InlineData(new byte[] { 7, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0 }, false, null)]        // N < 0
    [InlineData(new byte[] { 7, 0, 0, 0 }, false, null)]
    public void BodySplits(byte[] body, bool accepted, byte[]? data)
    {
        Assert.Equal(accepted, PipeFrames.TrySplitBody(body, out int command, out byte[] got));
        // The data is compared just for accepted bodies; the refused rows carry null as a
        // placeholder.
        if (accepted)
        {
            Assert.Equal(7, command);
            Assert.Equal(data, got);
        }
    }

    [Fact]
    public void TheHeaderMaskComesFromItsSettingAndABadValueFallsBackWithoutShowingIt()
    {
        try
        {
            // Without a value the default is used and nothing is logged. "0x10" is read as
            // hexadecimal and "4096" as decimal, also without a log line.
            Assert.Equal((PipeLinkSettings.DefaultHeaderMask, 0), Read(null));
            Assert.Equal((0x10u, 0), Read("0x10"));
            Assert.Equal((4096u, 0), Read("4096"));
            (uint mask, List<string> log) = ReadLogged("zz-secret");
            Assert.Equal(PipeLinkSettings.DefaultHeaderMask, mask);
            // A bad value is reported in one line that names the variable, and no line repeats the
            // value.
            Assert.Single(log, m => m.Contains(PipeLinkSettings.HeaderMaskVariable, StringComparison.Ordinal));
            Assert.DoesNotContain(log, m => m.Contains("zz-secret", StringComparison.Ordinal));
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed and the state reset even
            // when an assertion fails; otherwise later tests would see the bad value.
            Environment.SetEnvironmentVariable(PipeLinkSettings.HeaderMaskVariable, null);
            Gorsel.Engine.Core.ResetRegistry.ResetProcess();
        }
    }

    private static (uint Mask, int LogLines) Read(string? value)
    {
        (uint mask, List<string> log) = ReadLogged(value);
        return (mask, log.Count);
    }

    /// <summary>
    /// Sets the variable, resets the process state so that no earlier reading answers, then reads
    /// the mask while collecting the log. A null value removes the variable.
    /// </summary>
    private static (uint Mask, List<string> Log) ReadLogged(string? value)
    {
        Environment.SetEnvironmentVariable(PipeLinkSettings.HeaderMaskVariable, value);
        Gorsel.Engine.Core.ResetRegistry.ResetProcess();
        var log = new List<string>();
        void Record(string m, string s, Gorsel.Engine.Core.LogType t) => log.Add(m);
        Gorsel.Engine.Core.EngineLog.MessageReceived += Record;
        try
        {
            // The mask is read here, while Record is still attached, so lines logged by the
            // reading are in the list the caller gets.
            return (PipeLinkSettings.HeaderMask, log);
        }
        finally
        {
            Gorsel.Engine.Core.EngineLog.MessageReceived -= Record;
        }
    }

    /// <summary>
    /// Splits the bytes into little-endian 32-bit words; up to three bytes left at the end are
    /// ignored.
    /// </summary>
    private static int[] Words(byte[] bytes)
    {
        var words = new int[bytes.Length / 4];
        for (int i = 0; i < words.Length; i++)
            words[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i * 4));
        return words;
    }
}

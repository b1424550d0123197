/*
 * Checks how DecoderProcess behaves when its owner ends a running child, using a real `sleep`
 * command in place of a decoder. StartSleep launches the child with its streams redirected, and
 * each test then kills or disposes it, sometimes while another thread is blocked on its output.
 * The process group is read straight from /proc, so these tests need Linux.
 */
using System.Diagnostics;
using Gorsel.Engine.Video;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.Video;

public sealed class DecoderProcessTests
{
    /// <summary>
    /// The child sleeps for 30 seconds, longer than the waits of 1 and 5 seconds below, so an exit
    /// seen within them comes from the kill or the dispose.
    /// </summary>
    private static DecoderProcess StartSleep()
    {
        var start = new ProcessStartInfo("sleep")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add("30");
        Assert.True(DecoderProcess.TryStart(start, out DecoderProcess? process, out string error), error);
        return process!;
    }

    // Field 5 of /proc/<pid>/stat, after the parenthesised command name.
    private static int ProcessGroupOf(string pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself hold spaces or brackets, so splitting starts two characters
        // past the last ')'. For "123 (a b) S 1 123" that leaves "S", "1", "123", and index 2 is
        // the group.
        string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(after[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaitForTheExitAfterTheOwnerEndedTheProcessAnswersMinusOneInsteadOfThrowing(bool released)
    {
        DecoderProcess process = StartSleep();
        if (released)
            process.Dispose();
        else
            process.Kill();

        Assert.Equal(-1, process.WaitForExit(TimeSpan.FromSeconds(1)));
        Assert.False(VideoClips.IsRunning(process.Id));
        process.Dispose();
    }

    [Fact]
    public void AReaderBlockedOnTheOutputWakesWhenAnotherThreadKillsTheProcess()
    {
        DecoderProcess process = StartSleep();
        int code = 0;
        // Both start values differ from the expected 0 and -1, so the asserts also prove that the
        // thread got through its two calls.
        int read = -2;
        var reader = new Thread(() =>
        {
            read = process.Output.Read(new byte[16]);
            code = process.WaitForExit(TimeSpan.FromSeconds(5));
        });
        reader.Start();
        // Nothing signals that the reader has entered Read, so a short pause gives it time to
        // block there before the kill.
        Thread.Sleep(50);

        process.Kill();
        Assert.True(reader.Join(TimeSpan.FromSeconds(5)));
        process.Dispose();

        Assert.Equal(0, read);
        Assert.Equal(-1, code);
    }

    [Fact]
    public void ADecoderRunsInAProcessGroupOfItsOwnUnderItsOwnId()
    {
        DecoderProcess process = StartSleep();
        try
        {
            // The session step execs the program in place: the id turns into the program's within moments.
            string comm = "";
            for (int i = 0; i < 200 && comm != "sleep"; i++)
            {
                comm = File.ReadAllText($"/proc/{process.Id}/comm").Trim();
                if (comm != "sleep")
                    Thread.Sleep(10);
            }
            Assert.Equal("sleep", comm);
            Assert.NotEqual(ProcessGroupOf("self"), ProcessGroupOf(process.Id.ToString()));
            Assert.Equal(process.Id, ProcessGroupOf(process.Id.ToString()));
        }
        finally
        {
            process.Dispose();
        }
    }
}

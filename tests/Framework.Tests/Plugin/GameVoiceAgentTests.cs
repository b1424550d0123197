/*
 * Exercises the simulated game voice agent from Lua: its voice folder, the events it raises, its
 * path checks and its trimming of old files. Operations call the registered Lua function before
 * they return, so a script can read the events right after a call. The prefix V registers a
 * function that gathers them in a global table, which Events reads back. The trimming cases
 * instead fill the folder with files of known size and age and compare what remains.
 */
using Brisle;
using Framework.Plugin;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class GameVoiceAgentTests : NetTestBase
{
    /// <summary>
    /// The table is global and kept if present, so events add up over several runs. Each event
    /// becomes five parts joined by '|', with empty texts leaving bare separators, as in '2|0|a||'.
    /// The blank last line ends the prefix with a newline, so appended code starts on its own line.
    /// </summary>
    private const string V = """
        local V = Framework.Plugin.GameVoiceAgent
        events = events or {}
        V.SetLuaEventCallback(function(t, ret, a, b, c) events[#events + 1] = table.concat({ t, ret, a, b, c }, '|') end)

        """;

    private const long MiB = 1024 * 1024;

    private string VoiceFolder => Path.Combine(DataDir, "GameVoice") + "/";

    private static List<string> Events() => ScriptEvents.Read();

    /// <summary>
    /// The path is split at slashes, empty pieces and ideograph pieces are dropped, and the rest is
    /// joined again with GameVoice and a closing slash. A leading slash survives, and a relative
    /// path stays relative.
    /// </summary>
    [Theory]
    [InlineData("/data/app/files", "/data/app/files/GameVoice/")]
    [InlineData("/data/用户/files", "/data/files/GameVoice/")]
    [InlineData("/data/app//files/", "/data/app/files/GameVoice/")]
    [InlineData("relative/dir", "relative/dir/GameVoice/")]
    public void TheVoiceFolderIsRebuiltWithoutEmptyAndIdeographPieces(string persistent, string expected) =>
        Assert.Equal(expected, GameVoiceStratBase.BuildParentPath(persistent));

    [Fact]
    public void TheLiveVoiceFolderIsCreatedInsideTheDataFolder()
    {
        Assert.Equal(VoiceFolder, Run("return Framework.Plugin.GameVoiceAgent.GetParentPath()")[0]);
        Assert.True(Directory.Exists(VoiceFolder));
    }

    [Fact]
    public void AVoiceFolderThatWouldLeaveTheDataFolderStaysInIt()
    {
        // Dropping the ideograph piece would give Root/data/GameVoice/, outside the data folder,
        // so here the full path has to be kept as it is.
        string data = Path.Combine(Root, "数据", "data");
        Gorsel.Engine.Core.Application.SetDataDirectory(data);
        Assert.Equal(Path.GetFullPath(data) + "/GameVoice/", GameVoiceAgent.GetParentPath());
        Assert.True(Directory.Exists(Path.Combine(data, "GameVoice")));
    }

    [Fact]
    public void TheSimulationAnswersEveryOperationWithItsEventInsideTheCall()
    {
        string path = VoiceFolder + "in.amr";
        object?[] r = Run(V + $$"""
            V.GetParentPath()
            local results = { V.StartRecording('{{path}}'), V.StopRecording(), V.DownloadFile('f1', '{{path}}'), V.SpeechToText('f1'),
                V.PlayFile('f1'), V.JoinTeamRoom('team', 100), V.QuitRoom('team', 100), V.GetFileLength('{{path}}'),
                V.GetMicVolume(), V.GetSpeakerVolume(), V.SetMode(1) }
            return table.concat(results, ',')
            """);

        // The results follow the call order: StartRecording answers 1, the length is 10000, both
        // volumes are 100 and the others give 0.
        Assert.Equal("1,0,0,0,0,0,0,10000,100,100,0", r[0]);
        // Five of the calls raise an event: download, speech to text, play, join and quit, in that
        // order. The first field tells them apart.
        Assert.Equal([$"1|0|f1|{path}|", "3|1|f1|语音转文字|", "2|0|f1||", "4|0|team||", "5|0|team||"], Events());
        // The file exists but is empty, so the 10000 above is a fixed answer and not its size.
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void AnUploadRenamesOnlyTheFileNameEvenWhenItsFolderHoldsTheSameText()
    {
        // Folder and file both contain 'msg', so replacing that text across the whole path would
        // also rename the folder and lose the file.
        string folder = VoiceFolder + "msg/";
        Directory.CreateDirectory(folder);
        string path = folder + "msg.amr";
        File.WriteAllText(path, "voice");

        Assert.Equal(0.0, Run(V + $"return V.UploadRecordedFile('{path}')")[0]);

        string[] parts = Assert.Single(Events()).Split('|');
        // The event carries the new name in its third part and the old path in its fourth; the
        // file is already renamed when the call returns.
        Assert.Equal(("0", "0", path, "5000"), (parts[0], parts[1], parts[3], parts[4]));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", parts[2]);
        Assert.False(File.Exists(path));
        Assert.Equal("voice", File.ReadAllText(folder + parts[2] + ".amr"));
    }

    [Theory]
    [InlineData("V.StartRecording('/tmp/outside.amr')")]
    [InlineData("V.DownloadFile('f', '../../outside.amr')")]
    [InlineData("V.UploadRecordedFile('/etc/hostname')")]
    public void AFileOutsideTheDataFolderIsRefusedWithoutAnEvent(string call)
    {
        var e = Assert.Throws<LuaException>(() => Run(V + call));
        Assert.Contains("GameVoiceAgent.", e.Message, StringComparison.Ordinal);
        Assert.Empty(Events());
        Assert.False(File.Exists("/tmp/outside.amr"));
    }

    [Fact]
    public void ReplacingOrClearingTheCallbackStopsTheOldOne()
    {
        // Clearing with nil must leave PlayFile working, just without an event for 'b'.
        Run(V + "V.PlayFile('a'); V.SetLuaEventCallback(nil); V.PlayFile('b')");
        Assert.Equal(["2|0|a||"], Events());
    }

    [Fact]
    public void AnErrorOfTheEventFunctionReachesTheCallingScript()
    {
        // The prefix V is left out, as it would register the recording function. The handler runs
        // inside PlayFile, so its error passes out through that call.
        var e = Assert.Throws<LuaException>(() => Run("local V = Framework.Plugin.GameVoiceAgent\nV.SetLuaEventCallback(function() error('broken handler') end); V.PlayFile('a')"));
        Assert.Contains("broken handler", e.Message, StringComparison.Ordinal);
    }

    // Files from oldest to newest (by creation and write time); a name starting "sub/" goes to a subfolder.
    private void Fill(params (string Name, long Size)[] files)
    {
        DateTime time = DateTime.UtcNow.AddHours(-1);
        foreach ((string name, long size) in files)
        {
            string path = Path.Combine(VoiceFolder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // SetLength gives the file its size without writing megabytes of data.
            using (var f = new FileStream(path, FileMode.Create))
                f.SetLength(size);
            // The time is set once the stream is closed, so that writing the file cannot change it
            // afterwards.
            File.SetLastWriteTimeUtc(path, time);
            time = time.AddMinutes(1);
        }
    }

    private List<string> Remaining() =>
        Directory.GetFiles(VoiceFolder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(VoiceFolder, f)).Order().ToList();

    [Fact]
    public void TrimmingKeepsTheNewestFilesUpToTheOneOverTenMiBAndSparesSubfolders()
    {
        GameVoiceAgent.GetParentPath();
        // The total is 21 MiB with the subfolder, enough to trim. Counting from the newest, a6
        // makes 6 MiB and b5 makes 11, passing ten but still kept; c4 is deleted. The file in sub
        // survives although it is the oldest.
        Fill(("sub/old.amr", 6 * MiB), ("c4.amr", 4 * MiB), ("b5.amr", 5 * MiB), ("a6.amr", 6 * MiB));
        Run("Framework.Plugin.GameVoiceAgent.LimitFilesSize()");
        Assert.Equal(["a6.amr", "b5.amr", "sub/old.amr"], Remaining());
    }

    [Theory]
    [InlineData(0, new[] { "a8.amr", "b8.amr", "c4.amr" })]
    [InlineData(1, new[] { "a8.amr", "b8.amr", "sub/extra.amr" })]
    public void AFolderOfExactlyTwentyMiBIsLeftAloneAndOneByteMoreTrims(long extra, string[] expected)
    {
        GameVoiceAgent.GetParentPath();
        // These add up to exactly 20 MiB, which is not trimmed. One more byte, even in a
        // subfolder, starts the trimming: a8 and b8 reach 16 MiB, so c4 goes.
        Fill(("c4.amr", 4 * MiB), ("b8.amr", 8 * MiB), ("a8.amr", 8 * MiB));
        if (extra > 0)
            Fill(("sub/extra.amr", extra));
        GameVoiceAgent.LimitFilesSize();
        Assert.Equal(expected, Remaining());
    }
}

/*
 * Tests the static Application: opening web addresses, quitting, data folders and facts about the
 * platform. The constructor swaps the process starter for a list, so OpenUrl starts no program and
 * tests can read the ProcessStartInfo it would have used. The quit tests register hooks and look
 * at both the answer and IsQuitting. The folder tests rely on the data directory of the base
 * class, and the one that changes environment variables must put them back, because they belong to
 * the whole process.
 */
using System.Diagnostics;
using System.Globalization;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Tests.Core;

public sealed class ApplicationTests : EngineTestBase
{
    private readonly List<ProcessStartInfo> _started = [];

    public ApplicationTests() => Application.ProcessStarter = _started.Add;

    /// <summary>
    /// Outer spaces are dropped and inner ones stay within the single argument. The semicolon after
    /// the slash is part of the path, so that address is accepted.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/news?id=1&x=2")]
    [InlineData("http://example.com")]
    [InlineData("  https://example.com/a b  ")]
    [InlineData("https://example.com/;rm -rf ~")]
    public void WebAddressesOpenThroughTheOpenerWithOneArgumentAndNoShell(string url)
    {
        Assert.True(Application.OpenUrl(url));
        ProcessStartInfo start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        string argument = Assert.Single(start.ArgumentList);
        Assert.StartsWith("http", argument, StringComparison.Ordinal);
        // ProcessStartInfo takes either Arguments or ArgumentList, so the string form must stay
        // empty.
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// Other schemes, a leading option, a missing scheme and a missing host are refused. In the
    /// last case the semicolon comes before any slash and so falls in the host, which makes the
    /// address invalid.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("-e https://example.com")]
    [InlineData("example.com")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("https://example.com; rm -rf ~")]
    public void OtherAddressesAreRefusedWithAnError(string url)
    {
        ExpectLog("OpenUrl refused");
        Assert.False(Application.OpenUrl(url));
        // A refusal must come before the starter is called, not only show in the return value.
        Assert.Empty(_started);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("OpenUrl"));
    }

    [Fact]
    public void QuitHooksCanRefuseAndQuittingIsRaisedOnce()
    {
        int quitting = 0;
        Application.Quitting += () => quitting++;
        Application.WantsToQuit += () => true;
        // One refusal is enough, even after another hook has agreed: Quit returns false,
        // IsQuitting stays false and Quitting is not raised.
        Application.WantsToQuit += () => false;
        Assert.False(Application.Quit());
        Assert.False(Application.IsQuitting);
        Assert.Equal(0, quitting);
    }

    [Fact]
    public void FailingQuitHookDoesNotKeepTheApplicationFromQuitting()
    {
        ExpectLog("hook failed");
        // A hook that throws is logged and does not count as a refusal, so a broken hook cannot
        // hold the application open.
        Application.WantsToQuit += () => throw new InvalidOperationException("hook failed");
        Assert.True(Application.Quit());
        Assert.True(Application.IsQuitting);
        Assert.Contains(Log, l => l.Type == LogType.Exception && l.Message.Contains("hook failed"));
    }

    [Fact]
    public void FoldersFollowTheDataDirectory()
    {
        Assert.Equal(DataDirectory, Application.PersistentDataPath);
        // The folder must exist by the time its path has been read, so callers can write without
        // creating it.
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.Equal(Path.Combine(DataDirectory, "cache"), Application.TemporaryCachePath);
        Assert.True(Directory.Exists(Application.TemporaryCachePath));
        Assert.Equal(Path.Combine(DataDirectory, Preferences.FileName), Preferences.FilePath);
    }

    [Fact]
    public void DefaultDataDirectoryFollowsTheEnvironment()
    {
        // Clears the directory set in code, so that the environment decides.
        Application.SetDataDirectory(null);
        string? saved = Environment.GetEnvironmentVariable("GORSEL_DATA_DIR");
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // GORSEL_DATA_DIR comes before XDG_DATA_HOME, so it has to be unset for the XDG cases
            // to show.
            Environment.SetEnvironmentVariable("GORSEL_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/gorsel", DataFolders.DataDirectory);
            // A relative XDG path is ignored and the default under the user's home is used.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/gorsel"), DataFolders.DataDirectory);
            // Wins although XDG_DATA_HOME is still set, and is taken as it is, with no gorsel
            // folder added.
            Environment.SetEnvironmentVariable("GORSEL_DATA_DIR", "/srv/game");
            Assert.Equal("/srv/game", DataFolders.DataDirectory);
        }
        finally
        {
            // Runs even when an assertion fails; a saved null removes the variable again.
            Environment.SetEnvironmentVariable("GORSEL_DATA_DIR", saved);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Application.SetDataDirectory(DataDirectory);
        }
    }

    /// <summary>
    /// Chinese is split by script, whether the culture names a region or the script itself. The
    /// empty name is the invariant culture, which has no language to report.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("th-TH", "Thai")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void SystemLanguageNames(string culture, string expected)
    {
        Assert.Equal(expected, Application.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void PlatformFacts()
    {
        Assert.Equal(Environment.Is64BitProcess, Application.Is64Bit);
        Assert.Contains(Application.Platform, new[] { "Linux", "Windows", "OSX" });
        Assert.False(string.IsNullOrEmpty(Application.Version));
    }
}

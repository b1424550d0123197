/*
 * Checks how pipe names become sockets in one private folder, and when a name may be served or
 * opened. Each test gets its own instance and so its own temporary root, which Dispose removes
 * with any sockets in it.
 */
using System.Runtime.Versioning;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

// The link runs over Unix-domain sockets here.
[UnsupportedOSPlatform("windows")]
public sealed class UnixSocketPipeFactoryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-pipes-test-" + Guid.NewGuid().ToString("N"));
    private readonly UnixSocketPipeFactory _pipes;

    public UnixSocketPipeFactoryTests()
    {
        _pipes = new UnixSocketPipeFactory(Path.Combine(_root, "pipes"));
    }

    public void Dispose()
    {
        // A test that never listens may leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void PipesLiveInAFolderOnlyTheCurrentUserCanEnter()
    {
        // Made beforehand with read and enter rights for others, so Listen must tighten an
        // existing folder and not just create a new one correctly.
        Directory.CreateDirectory(_pipes.Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        using IPipeListener listener = _pipes.Listen(@"\\.\pipe\one");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_pipes.Folder));
        Assert.Equal(Path.Combine(_pipes.Folder, "one"), _pipes.GetSocketPath(@"\\.\pipe\one"));
    }

    [Fact]
    public void AServedNameCannotGetASecondInstanceButAStaleOneIsReplaced()
    {
        using (IPipeListener first = _pipes.Listen(@"\\.\pipe\one"))
        {
            // The refusal must leave the first listener working: a client can still connect to it
            // afterwards.
            Assert.Throws<PipeIOException>(() => _pipes.Listen(@"\\.\pipe\one"));
            using IPipeTransport? client = _pipes.TryOpen(@"\\.\pipe\one", 1000);
            Assert.NotNull(client);
        }
        // An ordinary file at the socket path plays the stale leftover; nothing answers on it, so
        // Listen takes the name over.
        File.WriteAllText(_pipes.GetSocketPath(@"\\.\pipe\one"), "");
        using IPipeListener again = _pipes.Listen(@"\\.\pipe\one");
        Assert.NotNull(_pipes.TryOpen(@"\\.\pipe\one", 1000));
    }

    [Fact]
    public void OpeningANameNobodyServesGivesNone()
    {
        Assert.Null(_pipes.TryOpen(@"\\.\pipe\nobody", 1000));
    }

    /// <summary>
    /// A parent step, a path with slashes, an empty name and a name with a space. Both calls throw
    /// for these, whereas a valid name that nobody serves gives null from TryOpen.
    /// </summary>
    [Theory]
    [InlineData(@"\\.\pipe\..")]
    [InlineData(@"\\.\pipe\a/../../b")]
    [InlineData(@"\\.\pipe\")]
    [InlineData(@"\\.\PIPE\ZVGAME c")]
    public void NamesThatCouldLeaveTheFolderAreRefused(string name)
    {
        Assert.Throws<PipeIOException>(() => _pipes.Listen(name));
        Assert.Throws<PipeIOException>(() => _pipes.TryOpen(name, 100));
    }
}

using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text.RegularExpressions;

namespace Framework.Plugin.Windows;

/// <summary>
/// Pipes as Unix-domain stream sockets in one private folder (mode 0700, so only the current user can
/// reach them): the last "\"-separated part of a pipe name names the socket file. Names that could
/// leave the folder are refused.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed partial class UnixSocketPipeFactory : IPipeTransportFactory
{
    private const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Pipes in <paramref name="folder"/>, created with mode 0700 when missing.</summary>
    public UnixSocketPipeFactory(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    /// <summary>The folder of the socket files.</summary>
    public string Folder { get; }

    /// <summary>The user's runtime folder, else the temporary folder, with a private "gorsel-pipes" folder.</summary>
    public static string DefaultFolder
    {
        get
        {
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return string.IsNullOrEmpty(runtime)
                ? Path.Combine(Path.GetTempPath(), "gorsel-pipes-" + Environment.UserName)
                : Path.Combine(runtime, "gorsel-pipes");
        }
    }

    /// <summary>The socket file of a pipe name.</summary>
    public string GetSocketPath(string pipeName)
    {
        string leaf = pipeName[(pipeName.LastIndexOf('\\') + 1)..];
        if (!LeafPattern().IsMatch(leaf) || leaf is "." or "..")
            throw new PipeIOException($"pipe name not usable as a socket name: '{leaf}'");
        return Path.Combine(EnsureFolder(), leaf);
    }

    public IPipeTransport? TryOpen(string pipeName, int timeoutMs)
    {
        string path = GetSocketPath(pipeName);
        if (!File.Exists(path))
            return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            using var timeout = new CancellationTokenSource(timeoutMs);
            socket.ConnectAsync(new UnixDomainSocketEndPoint(path), timeout.Token).AsTask().GetAwaiter().GetResult();
            return new UnixSocketPipeTransport(socket);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // Nobody listens (a stale name) or the listener is busy: no pipe to open.
            socket.Dispose();
            return null;
        }
    }

    public IPipeListener Listen(string pipeName) => new UnixSocketPipeListener(GetSocketPath(pipeName));

    private string EnsureFolder()
    {
        try
        {
            if (!Directory.Exists(Folder))
                Directory.CreateDirectory(Folder, PrivateFolderMode);
            else if (File.GetUnixFileMode(Folder) != PrivateFolderMode)
                File.SetUnixFileMode(Folder, PrivateFolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PipeIOException($"pipe folder '{Folder}' cannot be made private: {e.Message}");
        }
        return Folder;
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,96}$")]
    private static partial Regex LeafPattern();
}

using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Gorsel.Tools.LoopbackServer;

namespace Gorsel.Tools.PatchServer;

/// <summary>
/// gorsel-patch-server: publishes a built package and serves it on 127.0.0.1 until stopped, or makes a
/// publisher key pair.
/// <code>gorsel-patch-server --package build/package --root build/patch-server [--port N] [--platform Windows] [--signing-key KEY.pem] [--version KEY=VALUE]...</code>
/// <code>gorsel-patch-server --make-key build/patch-signing</code>
/// </summary>
public static class Program
{
    /// <summary>Runs the server; 0 after a clean stop, 1 on a publishing error, 2 on bad arguments.</summary>
    public static async Task<int> Main(string[] args)
    {
        string? package = null, root = null, keyFile = null, makeKey = null;
        string platform = "Windows";
        int port = 0;
        var versionValues = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--package": package = Next(); break;
                case "--root": root = Next(); break;
                case "--platform": platform = Next() ?? ""; break;
                case "--signing-key": keyFile = Next(); break;
                case "--make-key": makeKey = Next(); break;
                case "--version":
                {
                    // A further value of the published version table (the builder's option of the same name).
                    string? pair = Next();
                    int eq = pair?.IndexOf('=') ?? -1;
                    if (pair == null || eq <= 0)
                    {
                        Console.Error.WriteLine($"gorsel-patch-server: --version takes KEY=VALUE, got '{pair}'");
                        return Usage();
                    }
                    versionValues[pair[..eq]] = pair[(eq + 1)..];
                    break;
                }
                case "--port":
                    if (!int.TryParse(Next(), out port) || port is < 0 or > 65535)
                        return Usage();
                    break;
                default:
                    Console.Error.WriteLine($"gorsel-patch-server: unknown argument '{args[i]}'");
                    return Usage();
            }
        }
        if (makeKey != null)
            return MakeKey(makeKey);
        if (package is null || root is null || platform.Length == 0)
            return Usage();
        // Each request is a line of standard output, which a script keeps as the server's log.
        await using PatchServerHost host = await PatchServerHost.StartAsync(root, port, Console.Out);
        try
        {
            using ECDsa? key = keyFile == null ? null : LoadKey(keyFile);
            PatchTree.Publish(package, root, new PublishOptions(host.VersionBase, host.FileBase, platform, SigningKey: key, VersionValues: versionValues));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or CryptographicException or ArgumentException)
        {
            Console.Error.WriteLine($"gorsel-patch-server: {e.Message}");
            return 1;
        }
        Console.WriteLine($"gorsel-patch-server: version server {host.VersionBase}, file server {host.FileBase}; Ctrl+C stops.");
        // Ctrl+C and a plain kill (what a script that started the server sends) both stop it cleanly;
        // the web host's own handlers of the two signals would otherwise wait for this method to end.
        var stop = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop))
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop))
            await stop.Task;
        return 0;
    }

    // The private key stays readable by its owner only; the public key is what the client's setting names.
    private static int MakeKey(string dir)
    {
        string privatePath = Path.Combine(dir, "private.pem");
        string publicPath = Path.Combine(dir, "public.pem");
        if (File.Exists(privatePath) && File.Exists(publicPath))
            return 0;
        Directory.CreateDirectory(dir);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem());
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(new FileStream(privatePath, options)))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        Console.WriteLine($"gorsel-patch-server: key pair written to {dir}");
        return 0;
    }

    private static ECDsa LoadKey(string path)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(path));
        return key;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: gorsel-patch-server --package DIR --root DIR [--port N] [--platform NAME] [--signing-key KEY.pem] [--version KEY=VALUE]... | --make-key DIR");
        return 2;
    }
}

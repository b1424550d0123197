using System.Security.Cryptography;

namespace Gorsel.Tools.PatchServer;

/// <summary>
/// gorsel-patch-server: publishes a built package and serves it on 127.0.0.1 until stopped.
/// <code>gorsel-patch-server --package build/package --root build/patch-server [--platform Windows] [--signing-key KEY.pem]</code>
/// </summary>
public static class Program
{
    /// <summary>Runs the server; 0 after a clean stop, 1 on a publishing error, 2 on bad arguments.</summary>
    public static async Task<int> Main(string[] args)
    {
        string? package = null, root = null, keyFile = null;
        string platform = "Windows";
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--package": package = Next(); break;
                case "--root": root = Next(); break;
                case "--platform": platform = Next() ?? ""; break;
                case "--signing-key": keyFile = Next(); break;
                default:
                    Console.Error.WriteLine($"gorsel-patch-server: unknown argument '{args[i]}'");
                    return Usage();
            }
        }
        if (package is null || root is null || platform.Length == 0)
            return Usage();
        await using PatchServerHost host = await PatchServerHost.StartAsync(root);
        try
        {
            using ECDsa? key = keyFile == null ? null : LoadKey(keyFile);
            PatchTree.Publish(package, root, new PublishOptions(host.VersionBase, host.FileBase, platform, SigningKey: key));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or CryptographicException or ArgumentException)
        {
            Console.Error.WriteLine($"gorsel-patch-server: {e.Message}");
            return 1;
        }
        Console.WriteLine($"gorsel-patch-server: version server {host.VersionBase}, file server {host.FileBase}; Ctrl+C stops.");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        await stop.Task;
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
        Console.Error.WriteLine("usage: gorsel-patch-server --package DIR --root DIR [--platform NAME] [--signing-key KEY.pem]");
        return 2;
    }
}

/*
 * Builds a small package on disk, starts a loopback server and publishes the package to it, so
 * that download tests can fetch real files. The test framework calls InitializeAsync once before
 * the tests of a class and DisposeAsync after them, which means the server, its faults and its log
 * are shared state. Tests therefore call PrepareForTest first, and use Md5 to work out the names
 * under which content is requested.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Tools.LoopbackServer;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Framework.Tests.Download;

/// <summary>
/// A loopback patch server over a small published package: "ui/big.k" (1 MiB) and "ui/small.txt". The
/// list is signed with a key made for the fixture; faults and the request log are cleared per test.
/// </summary>
public sealed class PatchServerFixture : IAsyncLifetime
{
    public const string BigName = "ui/big.k";
    public const string SmallName = "ui/small.txt";
    public const int BigSize = 1 << 20;

    /// <summary>
    /// The random part keeps runs that overlap from sharing a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gorsel-patchsrv-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has run, as is Published.
    /// </summary>
    public PatchServerHost Server { get; private set; } = null!;

    public PublishResult Published { get; private set; } = null!;

    public byte[] Big { get; } = MakeBytes(BigSize);

    public byte[] Small { get; } = Encoding.UTF8.GetBytes("small file\n");

    public ECDsa SigningKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Waits until the answers of an earlier test are written, then clears the faults and the request log.</summary>
    public void PrepareForTest()
    {
        // The wait comes first because an answer still being written could otherwise reach into
        // the next test's log.
        Assert.True(Server.WaitIdle(TimeSpan.FromSeconds(10)), "a request of an earlier test is still being answered");
        Server.Faults.Clear();
        Server.ClearLog();
    }

    /// <summary>
    /// A name other than BigName yields the hash of the small file, without an error for unknown
    /// names.
    /// </summary>
    public string Md5(string name) => Convert.ToHexStringLower(MD5.HashData(name == BigName ? Big : Small));

    public async Task InitializeAsync()
    {
        string bundles = Path.Combine(_dir, "package", "bundles", "windows");
        Directory.CreateDirectory(Path.Combine(bundles, "ui"));
        File.WriteAllBytes(Path.Combine(bundles, BigName), Big);
        File.WriteAllBytes(Path.Combine(bundles, SmallName), Small);
        File.WriteAllText(Path.Combine(bundles, "patch_version"), "rvn\tengineRvn\ns\ts\n7\t1\n");
        File.WriteAllText(Path.Combine(bundles, "package_version"), "1.7");
        var list = new PatchInfo();
        // The list is built from the files as written, so they must all exist by now. It leaves
        // out patch_info, the file it is stored in.
        foreach (string name in new[] { "package_version", "patch_version", BigName, SmallName })
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(bundles, name));
            list.AddItem(name, new PatchInfoItem(Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length));
        }
        File.WriteAllText(Path.Combine(bundles, "patch_info"), list.Dump());
        string root = Path.Combine(_dir, "root");
        Directory.CreateDirectory(root);
        // The server starts before publishing because its version and file addresses go into the
        // publish options.
        Server = await PatchServerHost.StartAsync(root);
        Published = PatchTree.Publish(Path.Combine(_dir, "package"), root,
            new PublishOptions(Server.VersionBase, Server.FileBase, SigningKey: SigningKey, HeadConfigJson: "[{\"patch\": \"1\"}]"));
    }

    public async Task DisposeAsync()
    {
        // Stopped before the folder is deleted, so that no file below it is still being served.
        await Server.StopAsync();
        SigningKey.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static byte[] MakeBytes(int size)
    {
        var bytes = new byte[size];
        // The fixed seed gives the same bytes in each run, and thus the same MD5.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}

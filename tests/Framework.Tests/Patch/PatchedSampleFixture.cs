using System.Security.Cryptography;
using Framework.Resource;
using Gorsel.Tests;
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.LoopbackServer;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>
/// The sample game as package v1, whose version table points at a loopback patch server, and v2
/// published there: a changed entry script (its own marker), a new protocol file, a new "prepatch/"
/// file, a new lazy file, a new lazy protocol file (which the start cannot do without) and a new
/// configuration file.
/// </summary>
public sealed class PatchedSampleFixture : IAsyncLifetime
{
    public const string MarkerV1 = "[lua] marker: package v1";
    public const string MarkerV2 = "[lua] marker: patch v2";
    public const string ProtoName = "proto/game.pb";
    public const string PrePatchName = "prepatch/extra.txt";
    public const string LazyName = "config/later_lazy.txt";
    public const string LazyProtoName = "proto/later_lazy.pb";
    public const string AddedName = "config/added.txt";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "gorsel-patched-" + Guid.NewGuid().ToString("N"));

    public PatchServerHost Server { get; private set; } = null!;

    /// <summary>The built package v1 (bundles/windows/... below it).</summary>
    public string PackageV1 { get; private set; } = "";

    /// <summary>The built package v2, as published.</summary>
    public string PackageV2 { get; private set; } = "";

    public PublishResult Published { get; private set; } = null!;

    /// <summary>The publisher's key: its public half is in both packages, the server signs with it.</summary>
    public ECDsa SigningKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The v2 bundle folder.</summary>
    public string BundlesV2 => Path.Combine(PackageV2, "bundles", ResourceModule.BuildPlatformName.ToLowerInvariant());

    /// <summary>Waits until the answers of an earlier test are written, then clears the faults and the request log.</summary>
    public void PrepareForTest()
    {
        Assert.True(Server.WaitIdle(TimeSpan.FromSeconds(10)), "a request of an earlier test is still being answered");
        Server.Faults.Clear();
        Server.ClearLog();
    }

    public async Task InitializeAsync()
    {
        string serverRoot = Path.Combine(_root, "server");
        Directory.CreateDirectory(serverRoot);
        Server = await PatchServerHost.StartAsync(serverRoot);
        var urls = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["download"] = Server.FileBase,
            ["downloadVersion"] = Server.VersionBase,
        };

        string content1 = Path.Combine(_root, "content1");
        SamplePackage.CopyFolder(SamplePackage.Content(), content1);
        string init = Path.Combine(content1, "lua", "Init.lua");
        string original = File.ReadAllText(init);
        File.WriteAllText(init, original + $"\nToolkit.LogEx(\"{MarkerV1}\")\n");
        // The package carries the publisher key; the server signs the list and the head configuration with it.
        string publicKey = Path.Combine(_root, "publisher.pem");
        File.WriteAllText(publicKey, SigningKey.ExportSubjectPublicKeyInfoPem());
        PackageV1 = Path.Combine(_root, "v1");
        new Builder(new BuildOptions(content1, PackageV1, ResourceModule.BuildPlatformName, Path.Combine(_root, "records1"),
            VersionValues: new Dictionary<string, string>(urls) { ["rvn"] = "1" }, PatchPublicKey: publicKey)).Run();

        string content2 = Path.Combine(_root, "content2");
        SamplePackage.CopyFolder(content1, content2);
        File.WriteAllText(Path.Combine(content2, "lua", "Init.lua"), original + $"\nToolkit.LogEx(\"{MarkerV2}\")\n");
        WriteRaw(content2, ProtoName, "syntax proto v2\n");
        WriteRaw(content2, PrePatchName, "shown before the patch\n");
        WriteRaw(content2, LazyName, "fetched when first used\n");
        WriteRaw(content2, LazyProtoName, "syntax proto fetched before the game start\n");
        WriteRaw(content2, AddedName, "added by the patch\n");
        PackageV2 = Path.Combine(_root, "v2");
        new Builder(new BuildOptions(content2, PackageV2, ResourceModule.BuildPlatformName, Path.Combine(_root, "records2"),
            VersionValues: new Dictionary<string, string>(urls) { ["rvn"] = "2" }, PatchPublicKey: publicKey)).Run();
        Published = PatchTree.Publish(PackageV2, serverRoot,
            new PublishOptions(Server.VersionBase, Server.FileBase, VersionPath: "v2", HeadConfigJson: "[{\"patch\": \"1\"}]", SigningKey: SigningKey,
                // Every file belongs to the start-up download (the rest would wait for the background job).
                VersionValues: new Dictionary<string, string> { ["newbieSize"] = "100000" }));
        Directory.Delete(content1, recursive: true);
        Directory.Delete(content2, recursive: true);
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        SigningKey.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static void WriteRaw(string content, string name, string text)
    {
        string path = Path.Combine(content, "raw", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

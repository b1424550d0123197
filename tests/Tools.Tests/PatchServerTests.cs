/*
 * Starts a loopback patch server for each test, builds the sample content with that server's URLs
 * as version values, and publishes the result signed into the server's root. The tests then check
 * the published tree on disk and the answers over HTTP, both plain and with faults. xUnit makes a
 * new instance for each test and awaits InitializeAsync before it and DisposeAsync after it, so no
 * server, signing key or content folder is shared. Tests find a published file through RepoPath,
 * which turns a bundle name into its MD5-named path, and request it through Get.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Framework.Patch;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Tools.LoopbackServer;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Tools.Tests;

/// <summary>
/// The loopback patch server over the sample content, built with the server's URLs in its version
/// table and published signed, with the head configuration under a key of the tests.
/// </summary>
public sealed class PatchServerTests : IAsyncLifetime
{
    /// <summary>
    /// Goes into the static CipherKeys.HeadConfigKey before publishing and stays there until
    /// disposal, so the head configuration is written and parsed back under one key.
    /// </summary>
    private const string TestHeadKey = "k3yOfTheT3sts!!x";

    private readonly ContentFixture _content = new ContentFixture().WithSample();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly HttpClient _http = new();
    private PatchServerHost _server = null!;
    private PublishResult _published = null!;

    public async Task InitializeAsync()
    {
        CipherKeys.HeadConfigKey = TestHeadKey;
        // The server must start first: its version and file URLs are arguments of the build below,
        // and its root is where the publisher writes.
        _server = await PatchServerHost.StartAsync(Path.Combine(_content.Root, "server"));
        int code = BundleBuilder.Program.Main(["--content", _content.Content, "--out", _content.Out, "--records", Path.Combine(_content.Root, "records"),
            "--version", "downloadVersion=" + _server.VersionBase, "--version", "download=" + _server.FileBase]);
        Assert.Equal(0, code);
        // Publishing reads the output of the build above, so it can only run once that build has
        // returned 0.
        _published = PatchTree.Publish(_content.Out, _server.Root,
            new PublishOptions(_server.VersionBase, _server.FileBase, SigningKey: _key, HeadConfigJson: "[{\"patch\": \"0\"}]"));
    }

    public async Task DisposeAsync()
    {
        // The server's folder lies under the fixture's root, so it stops before the fixture goes.
        // After StoppingDoesNotWaitForAStalledAnswer this is a second stop, which must not throw.
        await _server.StopAsync();
        _http.Dispose();
        _key.Dispose();
        _content.Dispose();
        // The key is process-wide state, so it is cleared for tests that run later.
        CipherKeys.HeadConfigKey = null!;
    }

    private async Task<HttpResponseMessage> Get(string path, string? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        if (range != null)
            request.Headers.Range = RangeHeaderValue.Parse(range);
        // Returns as soon as the headers are in, so a stalled or broken body shows up when the
        // caller reads it, not here. The caller owns the response and disposes it.
        return await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    private string RepoPath(string name)
    {
        // Looks the name up in the built list and joins with forward slashes, so the result serves
        // both as a URL path and as a path below the server's root.
        PatchInfo list = PatchInfo.Parse(File.ReadAllBytes(Path.Combine(_content.BundleDir, "patch_info")))!;
        return "files/repo/" + list.GetItem(name)!.md5;
    }

    [Fact]
    public void ThePublishedTreeHoldsEveryFileByMd5TheSignedListAndTheVersionTable()
    {
        PatchInfo list = PatchInfo.Parse(File.ReadAllBytes(Path.Combine(_content.BundleDir, "patch_info")))!;
        foreach (string name in list.Keys)
        {
            string repo = Path.Combine(_server.Root, "files", "repo", list.GetItem(name)!.md5);
            // Checks both directions: a listed control file must be absent from the repo folder,
            // and any other listed file must be present under its MD5.
            Assert.Equal(!ResourceNames.IsPatchControlFile(name), File.Exists(repo));
            if (File.Exists(repo))
                Assert.Equal(File.ReadAllBytes(Path.Combine(_content.BundleDir, name)), File.ReadAllBytes(repo));
        }

        byte[] listBytes = File.ReadAllBytes(Path.Combine(_server.Root, "files", "v1", "bundles", "windows", "patch_info_full_zip"));
        Assert.Equal(0x8B, listBytes[1]);
        // Parse takes the published form of the list as well as the plain one, and both must give
        // the same text.
        Assert.Equal(list.Dump(), PatchInfo.Parse(listBytes)!.text);
        // The signature covers the published bytes exactly as they lie on disk, not the text
        // parsed from them.
        Assert.True(PatchSignature.Verify(listBytes, File.ReadAllBytes(_published.Signature!), _key.ExportSubjectPublicKeyInfoPem()));

        PatchVersion server = PatchVersion.Parse(File.ReadAllBytes(Path.Combine(_server.Root, "version", "patch_version_windows")))!;
        Assert.Equal(_server.FileBase, server.download);
        Assert.Equal(_server.VersionBase, server.downloadVersion);
        Assert.Equal("v1", server.versionPath);
        // Size and MD5 in the version table describe the published form of the list, the bytes a
        // client downloads, not the plain list in the bundle folder.
        Assert.Equal(listBytes.LongLength, server.patchInfoSize);
        Assert.Equal(EngineUtils.GetFileMD5(_published.FileList), server.patchInfoMD5);

        PatchVersion package = PatchVersion.Parse(File.ReadAllBytes(Path.Combine(_content.BundleDir, "patch_version")))!;
        Assert.Equal(_server.FileBase, package.download);
        Assert.Equal(_server.VersionBase, package.downloadVersion);

        byte[] headBytes = File.ReadAllBytes(_published.HeadConfig);
        Assert.True(PatchSignature.Verify(headBytes, File.ReadAllBytes(_published.HeadConfigSignature!), _key.ExportSubjectPublicKeyInfoPem()));
        HeadConfig head = HeadConfig.Parse(headBytes)!;
        head.Resolve(1);
        // The configuration's one entry sets patch to "0", so after Resolve the setting must count
        // as present and as off, which differs from not being given.
        Assert.True(head.isPatchEnableExist);
        Assert.False(head.patchEnable);
    }

    [Fact]
    public async Task RangesAreAnsweredByTheFramework()
    {
        string path = RepoPath("config/table.txt");
        long length = new FileInfo(Path.Combine(_server.Root, path)).Length;

        // The query must not change which file is served, and the log check below expects the path
        // without it.
        using (HttpResponseMessage whole = await Get(path + "?t=123"))
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        using (HttpResponseMessage part = await Get(path, "bytes=5-"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(5, part.Content.Headers.ContentRange!.From);
            Assert.Equal(length - 5, (await part.Content.ReadAsByteArrayAsync()).Length);
        }
        // Offsets count from zero, so the last valid start is length - 1 and a range that starts
        // at length holds no byte.
        using (HttpResponseMessage beyond = await Get(path, $"bytes={length}-"))
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
        using (HttpResponseMessage post = await _http.PostAsync(_server.BaseUrl + path, new ByteArrayContent([])))
            Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        // The escaped dots spell "..", so the path climbs out of the files folder and must be
        // answered as not found.
        using (HttpResponseMessage outside = await Get("files/%2E%2E/%2E%2E/etc/passwd"))
            Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);

        // A client can have its answer before the server has finished with the request, so the log
        // is read only once the server is idle.
        Assert.True(_server.WaitIdle(TimeSpan.FromSeconds(10)));
        string logged = "/" + path;
        Assert.Equal(new[] { (logged, (string?)null, 200), (logged, "bytes=5-", 206), (logged, $"bytes={length}-", 416) },
            _server.RequestLog.Take(3).Select(r => (r.Path, r.Range, r.Status)));
        Assert.Equal(length - 5, _server.RequestLog[1].Bytes);
    }

    public static TheoryData<string> FaultNames => new() { "truncate", "ignore-range", "wrong-bytes", "reset", "status", "offset-range" };

    [Theory]
    [MemberData(nameof(FaultNames))]
    public async Task AFaultAppliesToItsRequestsOnlyAndThenTheFileIsServedAgain(string name)
    {
        string path = RepoPath("config/table.txt");
        byte[] file = File.ReadAllBytes(Path.Combine(_server.Root, path));
        // The last arm stands for "offset-range" in this switch and in the one below, so a new
        // name needs an arm in both or it runs as that fault.
        Fault fault = name switch
        {
            "truncate" => Fault.Truncate(4),
            "ignore-range" => Fault.IgnoreRange,
            "wrong-bytes" => Fault.WrongBytes(6),
            "reset" => Fault.Reset(3),
            "status" => Fault.Status(503),
            _ => Fault.OffsetRange,
        };
        // Only the last eight characters of the MD5 are given, while the stall test gives the
        // whole path, so a fault matches on part of a path.
        _server.Faults.Add(path[^8..], fault);

        if (name == "reset")
        {
            // The reset may overtake the head of the answer, so either step may fail.
            await Assert.ThrowsAnyAsync<Exception>(async () =>
            {
                using HttpResponseMessage broken = await Get(path, "bytes=2-");
                await broken.Content.ReadAsByteArrayAsync();
            });
        }
        else
        {
            using HttpResponseMessage r = await Get(path, "bytes=2-");
            switch (name)
            {
                case "truncate":
                    // The range starts at 2 and four bytes are sent, offsets 2 to 5, hence
                    // file[2..6].
                    Assert.Equal(file[2..6], await r.Content.ReadAsByteArrayAsync());
                    break;
                case "ignore-range":
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                    Assert.Equal(file, await r.Content.ReadAsByteArrayAsync());
                    break;
                case "wrong-bytes":
                    byte[] body = await r.Content.ReadAsByteArrayAsync();
                    Assert.Equal(file.Length - 2, body.Length);
                    // The fault counts in file offsets: byte 6 of the file is index 4 of a body
                    // that starts at 2. It arrives with all its bits flipped, and its neighbour is
                    // intact.
                    Assert.Equal(file[6] ^ 0xFF, body[4]);
                    Assert.Equal(file[7], body[5]);
                    break;
                case "status":
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
                    break;
                default:
                    Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
                    // The request asked for offset 2, but the answer claims to start at 0.
                    Assert.Equal(0, r.Content.Headers.ContentRange!.From);
                    break;
            }
        }

        using HttpResponseMessage again = await Get(path, "bytes=2-");
        // The same request now succeeds, so the fault was used up by the one request before it.
        Assert.Equal(HttpStatusCode.PartialContent, again.StatusCode);
        Assert.Equal(file[2..], await again.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task StoppingDoesNotWaitForAStalledAnswer()
    {
        string path = RepoPath("config/table.txt");
        _server.Faults.Add(path, Fault.Stall(3));
        HttpResponseMessage stalled = await Get(path);
        Stream body = await stalled.Content.ReadAsStreamAsync();
        byte[] first = new byte[3];
        // Reading the three bytes sent before the stall makes sure the answer is under way when
        // the server is told to stop.
        await body.ReadExactlyAsync(first);

        Task stop = _server.StopAsync();
        // The delay bounds the wait, so a stop that hangs fails the test instead of blocking the
        // run.
        Task done = await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(20)));

        Assert.Same(stop, done);
        // The stop must also end the connection: the client's pending read fails rather than
        // waiting for bytes that will not come.
        await Assert.ThrowsAnyAsync<Exception>(async () => await body.ReadExactlyAsync(new byte[10]));
        stalled.Dispose();
    }
}

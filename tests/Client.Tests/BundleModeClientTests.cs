/*
 * Starts the client as a child process on packages built from the repository's content folder, and
 * judges each run by its exit code and the order of its log texts. Run starts a program and
 * returns its joined output. The first test builds its package by running the bundle builder's
 * program. The second calls Builder in process for two versions, publishes the newer to a loopback
 * server and starts the client twice on the older. Those two runs share the data folder below
 * _folder, so the second finds what the first stored.
 */
using Gorsel.Tests;
using System.Diagnostics;
using System.Security.Cryptography;
using Framework.Patch;
using Framework.Resource;
using Gorsel.Tools.BundleBuilder;
using Gorsel.Tools.LoopbackServer;
using Gorsel.Tools.PatchServer;

namespace Gorsel.Client.Tests;

/// <summary>
/// The built client started in bundle mode over the sample package made by the bundle builder, alone
/// and against a loopback patch server that holds a newer version.
/// </summary>
public sealed class BundleModeClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each test a folder that no other
    /// test or parallel run writes to.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gorsel-bundled-client-" + Guid.NewGuid().ToString("N"));

    public BundleModeClientTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds content/version.txt. Parent
    /// is null above the file system root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "version.txt")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository (content/version.txt) was not found above the test binaries");
    }

    /// <summary>
    /// Runs a built .dll through dotnet and waits for its end. The returned text is all of standard
    /// output followed by all of standard error, so positions in it tell the order in time only
    /// between lines of the same stream.
    /// </summary>
    private (int Code, string Output) Run(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Assert.True(File.Exists(program), $"the built program is missing: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _folder };
        start.ArgumentList.Add(program);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // A private data folder: the user's preferences neither leak into the run nor get written.
        start.Environment["GORSEL_DATA_DIR"] = Path.Combine(_folder, "data");
        // Applied after the private data folder, so a caller's GORSEL_DATA_DIR would win.
        foreach (var (key, value) in environment)
            start.Environment[key] = value;
        using Process process = Process.Start(start)!;
        // Both pipes are drained while the process runs. If one were left unread, the child could
        // block on a full pipe and the wait below would run into its limit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(program)} did not stop within 120 s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void AHeadlessRunStartsTheSampleGameFromItsScriptBundles()
    {
        string root = RepositoryRoot();
        string package = Path.Combine(_folder, "package");
        // The path is fixed to the Release build, so the bundle builder must have been built in
        // that configuration first; otherwise Run fails with the missing path.
        string builder = Path.Combine(root, "tools", "BundleBuilder", "bin", "Release", "net10.0", "gorsel-bundle.dll");
        var (built, buildOutput) = Run(builder, new Dictionary<string, string>(),
            "--content", Path.Combine(root, "content"), "--out", package, "--records", Path.Combine(_folder, "records"));
        Assert.True(built == 0, buildOutput);

        // The working folder holds no loose scripts: the client can only run the package's bundles.
        var (code, output) = Run(Path.Combine(AppContext.BaseDirectory, "gorsel.dll"),
            new Dictionary<string, string> { ["GORSEL_LOAD_FROM_BUNDLE"] = "1", ["GORSEL_LUA_DIR"] = Path.Combine(_folder, "no-scripts") },
            "--headless", "--frames", "240", "--package", package);

        Assert.True(code == 0, $"exit code {code}: {output}");
        string[] order = ["patching is off for this run", "Init.lua: OnLuaInit", "scripts from bundles", "Game.OnGameStart", "Game.OnGameStop"];
        // Starting at -1 lets a text at position 0 pass. A missing text also gives -1, which is
        // never greater than last, so one comparison catches both a missing step and one out of
        // order.
        int last = -1;
        foreach (string step in order)
        {
            int at = output.IndexOf(step, StringComparison.Ordinal);
            Assert.True(at > last, $"'{step}' missing or out of order:\n{output}");
            last = at;
        }
        // The start itself warns of nothing; which system fonts the UI toolkit can read depends on the machine.
        string[] lines = output.Split('\n');
        // Two kinds of warning are let through: lines that start with "Warning: FONT:" and lines
        // that hold the warm-up timing text.
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && !l.StartsWith("Warning: FONT:", StringComparison.Ordinal)
            && !l.Contains(LogWatch.WarmUpTimingLine, StringComparison.Ordinal));
        Assert.DoesNotContain("Error", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AHeadlessBundleRunPatchesToTheServersVersionBeforeTheGameAndASecondRunHasNothingToDo()
    {
        // Only the second version's Init.lua logs this text, so seeing it from a client started on
        // the first package proves that the served scripts ran.
        const string marker = "[lua] marker: served v2";
        string serverRoot = Path.Combine(_folder, "server");
        Directory.CreateDirectory(serverRoot);
        await using PatchServerHost server = await PatchServerHost.StartAsync(serverRoot);
        // Both builds carry the same server addresses. Each build copies this dictionary before
        // adding its own KeyLcr, so the value of one does not reach the other.
        var urls = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PatchVersion.KeyDownload] = server.FileBase,
            [PatchVersion.KeyDownloadVersion] = server.VersionBase,
        };
        string platform = ResourceModule.BuildPlatformName;
        string content = Path.Combine(RepositoryRoot(), "content");
        // A signed list, as the run script's server publishes it: the package holds the public key.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Only the public half goes to the file and into the first package; the private half stays
        // in key for signing at the publish step.
        string publicKey = Path.Combine(_folder, "public.pem");
        File.WriteAllText(publicKey, key.ExportSubjectPublicKeyInfoPem());
        string v1 = Path.Combine(_folder, "v1");
        new Builder(new BuildOptions(content, v1, platform, Path.Combine(_folder, "records1"),
            VersionValues: new Dictionary<string, string>(urls) { [PatchVersion.KeyLcr] = "1" }, PatchPublicKey: publicKey)).Run();
        string content2 = Path.Combine(_folder, "content2");
        foreach (string file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content2, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The leading line break keeps the added statement on its own line even if Init.lua does
        // not end with one.
        File.AppendAllText(Path.Combine(content2, "lua", "Init.lua"), $"\nToolkit.LogEx(\"{marker}\")\n");
        string v2 = Path.Combine(_folder, "v2");
        new Builder(new BuildOptions(content2, v2, platform, Path.Combine(_folder, "records2"),
            VersionValues: new Dictionary<string, string>(urls) { [PatchVersion.KeyLcr] = "2" })).Run();
        PatchTree.Publish(v2, serverRoot, new PublishOptions(server.VersionBase, server.FileBase, platform, SigningKey: key,
            VersionValues: new Dictionary<string, string> { [PatchVersion.KeyNewbieSize] = "100000" }));
        var environment = new Dictionary<string, string>
        {
            ["GORSEL_LOAD_FROM_BUNDLE"] = "1",
            ["GORSEL_LUA_DIR"] = Path.Combine(_folder, "no-scripts"),
        };
        string client = Path.Combine(AppContext.BaseDirectory, "gorsel.dll");

        var (code, output) = Run(client, environment, "--headless", "--frames", "60", "--package", v1);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Same order check as in the first test; here the marker must come after the patch has
        // finished and before the game starts.
        int last = -1;
        foreach (string step in new[] { "conversion|patch_start", "conversion|patch_finish", marker, "Game.OnGameStart", "Game.OnGameStop" })
        {
            int at = output.IndexOf(step, StringComparison.Ordinal);
            Assert.True(at > last, $"'{step}' missing or out of order:\n{output}");
            last = at;
        }
        Assert.Contains(server.RequestLog, r => r.Path.Contains("/repo/", StringComparison.Ordinal));
        Assert.DoesNotContain("Error", output, StringComparison.Ordinal);

        // The server may still be finishing requests when the client has exited. Clearing the log
        // before it is idle could let a late entry of the first run count against the second.
        Assert.True(server.WaitIdle(TimeSpan.FromSeconds(10)));
        server.ClearLog();
        (code, output) = Run(client, environment, "--headless", "--frames", "60", "--package", v1);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // The package is still the first version, so the marker without a patch start shows that
        // the second run uses what the first one stored.
        Assert.Contains(marker, output, StringComparison.Ordinal);
        Assert.DoesNotContain("conversion|patch_start", output, StringComparison.Ordinal);
        Assert.Contains(", 0 hashed, 0 missing or removed (MD5 cache", output, StringComparison.Ordinal);
        // Other requests, such as one for the version, are allowed; a repository file or the full
        // file list is not.
        Assert.DoesNotContain(server.RequestLog, r => r.Path.Contains("/repo/", StringComparison.Ordinal)
            || r.Path.EndsWith(Patcher.FilesTxtFullZip, StringComparison.Ordinal));
    }
}

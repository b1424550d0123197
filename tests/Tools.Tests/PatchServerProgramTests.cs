/*
 * Starts the patch server as a separate process on freshly built content, talks to it over HTTP
 * and stops it with a signal. The steps depend on each other: the build makes the package, the
 * server's first output line gives the address, the requests produce the log lines, and the exit
 * code is read last. Standard output is read in sequence throughout, first for the address and
 * then for the log.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Gorsel.Tools.Tests;

/// <summary>gorsel-patch-server as a script starts it: published with further version values, stopped by a plain kill.</summary>
public sealed class PatchServerProgramTests : IDisposable
{
    private readonly ContentFixture _content = new ContentFixture().WithSample();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task TheServerPublishesTheGivenVersionValuesAndStopsCleanlyOnAPlainKill()
    {
        // Runs the bundle builder inside the test process; its output folder is what the server
        // gets as --package.
        Assert.Equal(0, BundleBuilder.Program.Main(["--content", _content.Content, "--out", _content.Out, "--records", Path.Combine(_content.Root, "records")]));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "gorsel-patch-server.dll"), "--package", _content.Out,
            "--root", Path.Combine(_content.Root, "server"), "--version", "newbieSize=7" })
            start.ArgumentList.Add(arg);
        using Process server = Process.Start(start)!;
        try
        {
            // The first line doubles as the ready signal, so no request goes out before the
            // address is known. It is null if the server ends without printing, and the next lines
            // turn that into a readable failure.
            string? ready = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Match versionBase = Regex.Match(ready ?? "", @"version server (\S+),");
            Assert.True(versionBase.Success, $"no start line, got '{ready}'");

            using var http = new HttpClient();
            string table = await http.GetStringAsync(versionBase.Groups[1].Value + "patch_version_windows");
            string[] lines = table.Split('\n');
            int column = Array.IndexOf(lines[0].Split('\t'), "newbieSize");
            Assert.True(column >= 0, table);
            Assert.Equal("7", lines[2].Split('\t')[column]);

            // Every request is a line of the log (standard output): method, path, range, status, bytes.
            using (var ranged = new HttpRequestMessage(HttpMethod.Get, versionBase.Groups[1].Value + "patch_version_windows"))
            {
                // Both ends of a range count, so 0 to 9 is ten bytes, the bytes=10 expected in the
                // log.
                ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 9);
                using HttpResponseMessage answer = await http.SendAsync(ranged);
                Assert.Equal(System.Net.HttpStatusCode.PartialContent, answer.StatusCode);
            }
            // %0A is an encoded line feed. The log must keep it encoded, or this one request would
            // spread over two lines.
            using (HttpResponseMessage missing = await http.GetAsync(versionBase.Groups[1].Value + "no%0Asuch"))
                Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
            var logged = new List<string>();
            // Three requests were sent, so three lines are awaited and other output is skipped. A
            // null line means that the server closed its output early.
            while (logged.Count < 3)
            {
                string? line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
                Assert.NotNull(line);
                if (line.StartsWith("request: ", StringComparison.Ordinal))
                    logged.Add(line);
            }
            // The order is fixed because each request was awaited before the next. A dash stands
            // for a request without a range.
            Assert.Equal(
                [
                    $"request: GET /version/patch_version_windows range=- status=200 bytes={System.Text.Encoding.UTF8.GetByteCount(table)}",
                    "request: GET /version/patch_version_windows range=bytes=0-9 status=206 bytes=10",
                    "request: GET /version/no%0Asuch range=- status=404 bytes=0",
                ], logged);

            // What a script's exit trap sends: SIGTERM, not the terminal's Ctrl+C.
            using (Process kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // Bounds the wait: if the server outlives the signal by 15 seconds, the wait is
            // cancelled and the test fails instead of hanging.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await server.WaitForExitAsync(limit.Token);
            // Zero shows that the server handled the signal and shut down itself; a process simply
            // ended by SIGTERM reports a nonzero code.
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Still running here means that an earlier step failed, so the server is killed and
            // does not outlive the test or hold its files.
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
        }
    }
}

using System.Diagnostics;

namespace Gorsel.Client.Tests;

/// <summary>An Xvfb of the test's own, with the screen size and options it asks for; stopped on dispose.</summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process _server;

    public PrivateXServer(int width, int height, params string[] options)
    {
        int number = 400 + Random.Shared.Next(400);
        while (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            number++;
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in (string[])[$":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", .. options])
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        Display = $":{number}";
        var waited = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            Assert.False(_server.HasExited, $"Xvfb {Display} did not start");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), $"Xvfb {Display} did not open its socket");
            Thread.Sleep(50);
        }
    }

    /// <summary>The DISPLAY value of the server.</summary>
    public string Display { get; }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}

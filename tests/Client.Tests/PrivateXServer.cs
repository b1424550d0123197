using System.Diagnostics;

namespace Gorsel.Client.Tests;

/// <summary>An Xvfb of the test's own, with the screen size and options it asks for; stopped on dispose.</summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process _server;

    public PrivateXServer(int width, int height, params string[] options)
    {
        // Other test processes start servers too: a number can be taken between the check and the start,
        // and the loser exits while the winner's socket is there. A server is ours only once the lock
        // file names its process.
        for (int attempt = 0; ; attempt++)
        {
            int number = 400 + Random.Shared.Next(400);
            while (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
                number++;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in (string[])[$":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", .. options])
                start.ArgumentList.Add(a);
            Process server = Process.Start(start)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            if (WaitUntilServing(server, number))
            {
                _server = server;
                Display = $":{number}";
                return;
            }
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit();
            server.Dispose();
            Assert.True(attempt < 5, $"no Xvfb of our own could start (last tried :{number})");
        }
    }

    private static bool WaitUntilServing(Process server, int number)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (server.HasExited)
                return false;
            if (File.Exists($"/tmp/.X11-unix/X{number}") && LockOwner(number) == server.Id)
                return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static int LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out int pid) ? pid : -1;
        }
        catch (IOException)
        {
            return -1;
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

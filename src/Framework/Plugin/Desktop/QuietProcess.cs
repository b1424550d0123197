using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Gorsel.Engine.Core;

namespace Framework.Plugin.Desktop;

/// <summary>
/// Starts a helper program whose chatter is not the game's (notify-send complains on standard error about a
/// missing D-Bus session even when it shows the notification): its output and errors are read and dropped,
/// unless it fails, when the start of what it wrote to standard error is logged once with its exit code.
/// </summary>
internal static class QuietProcess
{
    /// <summary>The most characters of a failed program's error output that reach the log.</summary>
    public const int MaxErrorChars = 2000;

    /// <summary>
    /// Starts <paramref name="start"/> with its output and errors read here. The task ends when the program has
    /// exited and its failure, if any, is logged (any thread); it never faults.
    /// </summary>
    /// <exception cref="Win32Exception">The program cannot be started (it is not installed, say).</exception>
    public static Task Start(ProcessStartInfo start, string area)
    {
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        Process process = Process.Start(start) ?? throw new Win32Exception($"{start.FileName} did not start");
        return Task.Run(() => Watch(process, area));
    }

    private static async Task Watch(Process process, string area)
    {
        using (process)
        {
            string program = Path.GetFileName(process.StartInfo.FileName);
            try
            {
                Task output = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                string errors = await ReadStart(process.StandardError).ConfigureAwait(false);
                await output.ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                    EngineLog.Warning($"{area}: {program} failed (exit code {process.ExitCode}){(errors.Length > 0 ? ": " + errors : "")}");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                EngineLog.Warning($"{area}: {program} could not be watched ({e.Message})");
            }
        }
    }

    // Reads the stream to its end, keeping its first MaxErrorChars characters, trimmed.
    private static async Task<string> ReadStart(StreamReader reader)
    {
        var kept = new StringBuilder();
        var buffer = new char[1024];
        int n;
        while ((n = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (kept.Length < MaxErrorChars)
                kept.Append(buffer, 0, Math.Min(n, MaxErrorChars - kept.Length));
        }
        return kept.ToString().Trim();
    }
}

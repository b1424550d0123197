using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Text;
using Framework.Threading;
using Gorsel.Engine.Core;

namespace Framework.Plugin.Net;

/// <summary>
/// Network route traces for the scripts: the system's "traceroute" program, started directly (no
/// shell) on a worker task, its text handed to the caller's own callback on the main thread. Only a
/// host name or an IP literal is traced; a trace is killed after <see cref="TimeLimit"/> and its
/// output cut at <see cref="MaxOutputBytes"/>. Every trace answers exactly once: a failure answers
/// with a text starting "traceroute:".
/// </summary>
public static class TraceRoute
{
    /// <summary>The program run for a trace.</summary>
    public const string Program = "traceroute";

    /// <summary>Largest result text, in bytes.</summary>
    public const int MaxOutputBytes = 10000;

    /// <summary>How long a trace may run before it is killed.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(45);

    private const string Area = "NET";

    static TraceRoute()
    {
        ResetRegistry.Register("TraceRoute.Starting", () => Starting = null);
    }

    /// <summary>Sees each start before the program runs (tests).</summary>
    internal static Action<ProcessStartInfo>? Starting { get; set; }

    /// <summary>Starts a trace to <paramref name="address"/>; <paramref name="callback"/> later gets the result text on the main thread.</summary>
    public static void StartTrace(string? address, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsTraceable(address))
        {
            EngineLog.Log($"{Area}: refused address '{Printable(address)}'");
            Deliver(callback, "traceroute: refused address");
            return;
        }
        string host = address!;
        _ = Task.Run(async () => Deliver(callback, await RunAsync(host)));
    }

    /// <summary>Whether the text is a host name or IP literal (no leading "-", spaces or control characters).</summary>
    public static bool IsTraceable(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 253 || address[0] == '-')
            return false;
        foreach (char c in address)
        {
            if (c <= ' ' || c > '~')
                return false;
        }
        return IPAddress.TryParse(address, out _) || Uri.CheckHostName(address) == UriHostNameType.Dns;
    }

    private static async Task<string> RunAsync(string host)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (string arg in (string[])["-n", "-m", "30", "-q", "1", "-w", "1", "--", host])
            start.ArgumentList.Add(arg);
        Starting?.Invoke(start);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            EngineLog.Log($"{Area}: could not start '{Program}' for {host}: {e.Message}");
            return $"traceroute: could not start {Program}: {e.Message}";
        }
        using (process)
        using (var timeout = new CancellationTokenSource(TimeLimit))
        {
            Task<string> output = ReadCutAsync(process.StandardOutput.BaseStream);
            Task<string> errors = ReadCutAsync(process.StandardError.BaseStream);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Kill(process);
                EngineLog.Log($"{Area}: trace to {host} ran over {TimeLimit.TotalSeconds:0} s; stopped");
                return (await output) + "\ntraceroute: stopped after " + TimeLimit.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s";
            }
            string text = await output;
            if (process.ExitCode != 0 && text.Length == 0)
                return $"traceroute: failed (exit {process.ExitCode}): {(await errors).Trim()}";
            return text;
        }
    }

    // Reads the stream to its end, keeping the first MaxOutputBytes bytes as ASCII text.
    private static async Task<string> ReadCutAsync(Stream stream)
    {
        byte[] kept = new byte[MaxOutputBytes];
        byte[] scratch = new byte[4096];
        int length = 0;
        int read;
        while ((read = await stream.ReadAsync(scratch)) > 0)
        {
            int take = Math.Min(read, MaxOutputBytes - length);
            Array.Copy(scratch, 0, kept, length, take);
            length += take;
        }
        return Encoding.ASCII.GetString(kept, 0, length);
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // It ended on its own meanwhile.
        }
    }

    private static void Deliver(Action<string> callback, string text) =>
        SyncContextHelper.Post(static state =>
        {
            var (cb, t) = ((Action<string>, string))state!;
            cb(t);
        }, (callback, text));

    private static string Printable(string? text)
    {
        if (text is null)
            return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, 64));
        foreach (char c in text.Length > 64 ? text[..64] : text)
            sb.Append(c is < ' ' or > '~' ? '?' : c);
        return sb.ToString();
    }
}

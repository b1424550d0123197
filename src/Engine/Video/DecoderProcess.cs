using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Gorsel.Engine.Video;

/// <summary>
/// One child process of the decoder with its standard output as a stream and the last lines of its error output
/// kept (at most 2 KB). Each child runs in a session and process group of its own, so Ctrl+C in the terminal or a
/// signal to the game's group reaches only the game, which then stops its decoders itself, quietly. Ending is in
/// two steps: <see cref="Kill"/> (any thread, any time) ends the child and wakes a reader blocked on its output;
/// <see cref="Dispose"/> (by the owner, once its readers have stopped) also releases the process object. No call
/// of this class throws because the other step ran first. Children still running when the game's process exits
/// are killed then. Thread-safe.
/// </summary>
internal sealed class DecoderProcess : IDisposable
{
    private const int ErrorTextLimit = 2048;

    // NOTE: setsid (util-linux, essential in Debian) execs the program in place when its caller is not a group
    // leader, which a child of this process never is: the id stays the decoder's own.
    private const string SessionProgram = "/usr/bin/setsid";

    private static readonly ConcurrentDictionary<DecoderProcess, byte> s_live = new();
    private static int s_exitHooked;

    private readonly object _gate = new();
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private bool _killed;
    private bool _disposed;

    private DecoderProcess(Process process)
    {
        _process = process;
        Id = process.Id;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_errors)
            {
                _errors.Append(e.Data).Append('\n');
                if (_errors.Length > ErrorTextLimit)
                    _errors.Remove(0, _errors.Length - ErrorTextLimit);
            }
        };
        _process.BeginErrorReadLine();
        _process.StandardInput.Close();
    }

    /// <summary>The process id, for checks that it has gone.</summary>
    public int Id { get; }

    /// <summary>Frames or samples arrive here.</summary>
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>Children started and not yet disposed (for checks that none is left behind).</summary>
    internal static int LiveCount => s_live.Count;

    /// <summary>Starts a process in its own process group; false with the reason when the program cannot start.</summary>
    public static bool TryStart(ProcessStartInfo start, out DecoderProcess? process, out string error)
    {
        process = null;
        string program = start.FileName;
        if (File.Exists(SessionProgram))
        {
            start.ArgumentList.Insert(0, program);
            start.FileName = SessionProgram;
        }
        HookProcessExit();
        try
        {
            var p = Process.Start(start);
            if (p is null)
            {
                error = $"'{program}' did not start";
                return false;
            }
            process = new DecoderProcess(p);
            s_live[process] = 0;
            error = "";
            return true;
        }
        catch (Win32Exception e)
        {
            error = $"'{program}' cannot be started ({e.Message}); it comes with Debian's ffmpeg package";
            return false;
        }
        finally
        {
            if (start.FileName == SessionProgram)
            {
                start.ArgumentList.RemoveAt(0);
                start.FileName = program;
            }
        }
    }

    /// <summary>
    /// Waits for a normal end after the output was read to its end; the exit code, or -1 when it had to be killed,
    /// was killed or ended by another thread meanwhile. Never throws.
    /// </summary>
    public int WaitForExit(TimeSpan timeout)
    {
        try
        {
            lock (_gate)
            {
                if (_killed || _disposed)
                    return -1;
            }
            if (!_process.WaitForExit(timeout))
            {
                Kill();
                return -1;
            }
            _process.WaitForExit(); // lets the error reader drain
            lock (_gate)
                return _killed || _disposed ? -1 : _process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return -1; // released by its owner while this thread waited
        }
    }

    /// <summary>The kept error lines, trimmed; empty when it wrote none.</summary>
    public string ErrorText
    {
        get
        {
            lock (_errors)
                return _errors.ToString().Trim();
        }
    }

    /// <summary>Ends the process (when still running) and waits a little for it; the object stays usable. Any thread.</summary>
    public void Kill()
    {
        lock (_gate)
        {
            if (_killed || _disposed)
                return;
            _killed = true;
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone between the check and the kill.
            }
            catch (Win32Exception)
            {
                // Already gone between the check and the kill.
            }
        }
    }

    /// <summary>Kills the process (when still running), waits for it and releases it. Call once its readers have stopped.</summary>
    public void Dispose()
    {
        Kill();
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
        }
        s_live.TryRemove(this, out _);
        _process.Dispose();
    }

    // Children have sessions of their own, so the terminal's hang-up would not end them with the game: a
    // game that exits without destroying its players still takes its decoders along.
    private static void HookProcessExit()
    {
        if (Interlocked.Exchange(ref s_exitHooked, 1) != 0)
            return;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            foreach (DecoderProcess process in s_live.Keys)
                process.Kill();
        };
    }
}

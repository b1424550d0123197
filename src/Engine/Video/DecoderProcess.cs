using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Gorsel.Engine.Video;

/// <summary>
/// One child process of the decoder with its standard output as a stream and the last lines of its error output
/// kept (at most 2 KB). Ending it kills the process and waits for it, so no child outlives its owner. Thread-safe.
/// </summary>
internal sealed class DecoderProcess : IDisposable
{
    private const int ErrorTextLimit = 2048;

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private int _ended;

    private DecoderProcess(Process process)
    {
        _process = process;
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
    public int Id { get; private set; }

    /// <summary>Frames or samples arrive here.</summary>
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>Starts a process; false with the reason when the program cannot start.</summary>
    public static bool TryStart(ProcessStartInfo start, out DecoderProcess? process, out string error)
    {
        process = null;
        try
        {
            var p = Process.Start(start);
            if (p is null)
            {
                error = $"'{start.FileName}' did not start";
                return false;
            }
            process = new DecoderProcess(p) { Id = p.Id };
            error = "";
            return true;
        }
        catch (Win32Exception e)
        {
            error = $"'{start.FileName}' cannot be started ({e.Message}); it comes with Debian's ffmpeg package";
            return false;
        }
    }

    /// <summary>Waits for a normal end after the output was read to its end; the exit code, or -1 when it had to be killed.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Dispose();
            return -1;
        }
        _process.WaitForExit(); // lets the error reader drain
        return _process.ExitCode;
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

    /// <summary>Kills the process (when still running) and waits for it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
            return;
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
        _process.Dispose();
    }
}

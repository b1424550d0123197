using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Gorsel.Engine.Core;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// Sends raylib's own warnings and errors to the engine log (they would otherwise go to stdout,
/// where tests cannot see them). Raylib hands over a printf format and its va_list, so the line
/// is formatted with the C library's vsnprintf. Linux only; elsewhere raylib keeps printing.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 1024;
    private const int ProblemsLimit = 2048;
    private static bool s_installed;

    /// <summary>While true, raylib's warnings are only collected in <see cref="Problems"/> (a step that reports its own failure in one line).</summary>
    public static bool WarningsCollectedOnly { get; set; }

    /// <summary>
    /// The warnings and errors raylib reported since <see cref="ClearProblems"/>, joined by "; ", so a
    /// caller can name why a step failed; null when there were none.
    /// </summary>
    public static string? Problems { get; private set; }

    /// <summary>Forgets <see cref="Problems"/> before a step whose failure should be explained.</summary>
    public static void ClearProblems() => Problems = null;

    /// <summary>Routes raylib's messages from warnings up; once per process, before the first raylib call that can log.</summary>
    public static void Install()
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        if (s_installed || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return;
        s_installed = true;
        RaylibApi.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must not leave this callback: it would end the process.
        try
        {
            byte* buffer = stackalloc byte[BufferSize];
            int length = VsnPrintf(buffer, BufferSize, format, args);
            if (length < 0)
                return;
            string text = "RAYLIB: " + Encoding.UTF8.GetString(buffer, Math.Min(length, BufferSize - 1));
            // Bounded: a long run's warnings must not pile up here.
            if (level >= (int)TraceLogLevel.Warning && (Problems?.Length ?? 0) < ProblemsLimit)
                Problems = Problems == null ? text : Problems + "; " + text;
            if (level >= (int)TraceLogLevel.Error)
                EngineLog.Error(text);
            else if (level == (int)TraceLogLevel.Warning && WarningsCollectedOnly)
                return;
            else if (level == (int)TraceLogLevel.Warning)
                EngineLog.Warning(text);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"RAYLIB: a log message could not be passed on: {e.Message}");
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

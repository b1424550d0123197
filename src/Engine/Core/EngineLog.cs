using System.Diagnostics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Core;

/// <summary>
/// The engine's log: messages, warnings, errors and exceptions, each optionally naming the object it is
/// about. Every message is raised through <see cref="MessageReceived"/> (on the calling thread) and, while
/// <see cref="EchoToConsole"/> is set, written to standard error. Callable from any thread.
/// </summary>
public static class EngineLog
{
    static EngineLog()
    {
        ResetRegistry.Register("EngineLog.Reset", Reset, ResetOrder.Log);
    }

    private static readonly Lock s_consoleLock = new();

    /// <summary>Raised for every message: the text, a stack trace (empty for plain messages and warnings), the type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Whether messages are also written to standard error (on by default).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Logs an informational message.</summary>
    public static void Log(object? message, EngineObject? context = null) => Write(LogType.Log, Format(message, context), "");

    /// <summary>Logs a warning.</summary>
    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, Format(message, context), "");

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public static void Error(object? message, EngineObject? context = null) =>
        Write(LogType.Error, Format(message, context), new StackTrace(1, fNeedFileInfo: false).ToString());

    /// <summary>Logs a failed assertion with the caller's stack trace.</summary>
    public static void Assertion(object? message, EngineObject? context = null) =>
        Write(LogType.Assert, Format(message, context), new StackTrace(1, fNeedFileInfo: false).ToString());

    /// <summary>Logs an exception: its type and message, with its own stack trace.</summary>
    public static void Exception(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, Format($"{exception.GetType().Name}: {exception.Message}", context), exception.StackTrace ?? "");
    }

    /// <summary>Forgets the handlers and restores the defaults (the host's reset).</summary>
    internal static void Reset()
    {
        MessageReceived = null;
        EchoToConsole = true;
    }

    private static string Format(object? message, EngineObject? context)
    {
        string text = message?.ToString() ?? "null";
        if (context is null)
            return text;
        return $"{text} [{context.GetType().Name} '{(context.IsDestroyed ? "destroyed" : context.Name)}' #{context.InstanceId}]";
    }

    private static void Write(LogType type, string message, string stackTrace)
    {
        if (EchoToConsole)
        {
            lock (s_consoleLock)
            {
                Console.Error.WriteLine(type == LogType.Log ? message : $"{type}: {message}");
                if (type == LogType.Exception && stackTrace.Length > 0)
                    Console.Error.WriteLine(stackTrace);
            }
        }
        Action<string, string, LogType>? handlers = MessageReceived;
        if (handlers is null)
            return;
        try
        {
            handlers(message, stackTrace, type);
        }
        catch (Exception e)
        {
            // A failing log handler must not take the caller down, nor log recursively through itself.
            Console.Error.WriteLine($"Error: a log message handler failed: {e}");
        }
    }
}

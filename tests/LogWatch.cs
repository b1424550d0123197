using Gorsel.Engine.Core;
using Xunit.Sdk;

namespace Gorsel.Tests;

/// <summary>
/// Records the engine log of one test. A clean run logs no warnings, so <see cref="Verify"/> fails the
/// test on every warning, error or exception it did not announce: a test that means to provoke one says
/// so with <see cref="Expect"/> (naming a piece of the line) or, when it checks its log line by line
/// itself, <see cref="ExpectAny"/>. An announced line that never came fails the test too.
/// Messages may arrive from any thread.
/// </summary>
public sealed class LogWatch
{
    private readonly Lock _lock = new();
    private readonly List<(LogType Type, string Message)> _entries;
    private readonly List<string> _expected = [];
    private readonly List<(LogType Type, string Message)> _warmUpTimings = [];
    private bool _anyExpected;
    private bool _attached;

    /// <param name="entries">The list the lines go to (the test base's own log list).</param>
    public LogWatch(List<(LogType Type, string Message)> entries)
    {
        _entries = entries;
    }

    /// <summary>Starts recording; again after a reset of the log (which forgets its handlers).</summary>
    public void Attach()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived -= Record;
        EngineLog.MessageReceived += Record;
        _attached = true;
    }

    /// <summary>Stops recording.</summary>
    public void Detach()
    {
        EngineLog.MessageReceived -= Record;
        _attached = false;
    }

    /// <summary>Announces a warning or error whose line contains <paramref name="fragment"/> (ordinal); it must come.</summary>
    public void Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (_lock)
            _expected.Add(fragment);
    }

    /// <summary>Announces that the test checks its warnings itself: none fails it.</summary>
    public void ExpectAny()
    {
        lock (_lock)
            _anyExpected = true;
    }

    /// <summary>Throws when a warning or error came unannounced, or an announced one never came.</summary>
    public void Verify()
    {
        if (!Strict)
            return;
        List<string> problems = [];
        lock (_lock)
        {
            var seen = new bool[_expected.Count];
            foreach ((LogType type, string message) in _entries.Concat(_warmUpTimings))
            {
                if (type == LogType.Log)
                    continue;
                int match = _expected.FindIndex(f => message.Contains(f, StringComparison.Ordinal));
                if (match >= 0)
                    seen[match] = true;
                else if (!_anyExpected && !IsWarmUpTiming(type, message))
                    problems.Add($"unexpected {type}: {message}");
            }
            for (int i = 0; i < seen.Length; i++)
            {
                if (!seen[i])
                    problems.Add($"expected a warning or error containing \"{_expected[i]}\"; none was logged");
            }
        }
        if (problems.Count > 0)
            throw new XunitException("The engine log of the test:" + Environment.NewLine + string.Join(Environment.NewLine, problems));
    }

    // Until every test announces what it provokes, unannounced lines are not yet failures.
    private static bool Strict => Environment.GetEnvironmentVariable("GORSEL_STRICT_LOG") != "0";

    /// <summary>Whether it is recording.</summary>
    public bool IsAttached => _attached;

    /// <summary>
    /// The warning the shader warm-up ends with, by design: a timing figure. It is kept out of the test's log
    /// list and need not be announced (a game start warms its shaders up); a test may still expect it.
    /// </summary>
    public const string WarmUpTimingLine = " End WarmUpShaderTotalTime:";

    private static bool IsWarmUpTiming(LogType type, string message) =>
        type == LogType.Warning && message.StartsWith("[WarmUp]", StringComparison.Ordinal) && message.Contains(WarmUpTimingLine, StringComparison.Ordinal);

    private void Record(string message, string stack, LogType type)
    {
        lock (_lock)
            (IsWarmUpTiming(type, message) ? _warmUpTimings : _entries).Add((type, message));
    }
}

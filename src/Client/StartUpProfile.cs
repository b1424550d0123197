using System.Runtime;
using Gorsel.Engine.Core;

namespace Gorsel.Client;

/// <summary>
/// Multi-core JIT for the start: the methods the last start had to compile (the few the ReadyToRun images lack, such
/// as the runtime's generic collections over the game's own types) are compiled again on a background thread as this
/// start begins, instead of one at a time on the main thread at their first call. The profile lives in the cache folder
/// and is written again at each start, once the started game's first frame is up (the recording ends there: what a
/// start compiles is what it is for); a missing, stale or damaged one only means no head start.
/// </summary>
internal static class StartUpProfile
{
    /// <summary>The profile's file name in <see cref="Application.TemporaryCachePath"/>.</summary>
    public const string FileName = "start.jitprofile";

    // The runtime writes a profile in many small writes (30-40 ms for the sample's); longer than this, the exit goes
    // on and the next start finds a damaged profile, which it ignores.
    private static readonly TimeSpan WriteLimit = TimeSpan.FromSeconds(5);

    private static Task? s_writing;

    /// <summary>Starts recording this start and replaying the last one; call first thing, once the data folder is known to work.</summary>
    public static void Begin()
    {
        ProfileOptimization.SetProfileRoot(Application.TemporaryCachePath);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>
    /// Ends the recording and writes the profile on a worker, so that the write overlaps the frames that follow
    /// instead of lengthening the exit; once per process, main thread.
    /// </summary>
    public static void EndRecording() => s_writing ??= Task.Run(static () => ProfileOptimization.StartProfile(null));

    /// <summary>Waits (boundedly) for the profile begun by <see cref="EndRecording"/> to be written; before the process ends.</summary>
    public static void WaitForWrite()
    {
        if (s_writing is { } writing && !writing.Wait(WriteLimit))
            EngineLog.Warning($"CLIENT: the start-up profile was not written within {WriteLimit.TotalSeconds:0} s; the next start ignores it.");
    }
}

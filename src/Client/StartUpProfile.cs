using System.Runtime;
using Gorsel.Engine.Core;

namespace Gorsel.Client;

/// <summary>
/// Multi-core JIT for the start: the methods the last start had to compile (the few the ReadyToRun images lack, such
/// as the runtime's generic collections over the game's own types) are compiled again on a background thread as this
/// start begins, instead of one at a time on the main thread at their first call. The profile lives in the cache folder
/// and is written again at each exit; a missing, stale or damaged one only means no head start.
/// </summary>
internal static class StartUpProfile
{
    /// <summary>The profile's file name in <see cref="Application.TemporaryCachePath"/>.</summary>
    public const string FileName = "start.jitprofile";

    /// <summary>Starts recording this start and replaying the last one; call first thing, once the data folder is known to work.</summary>
    public static void Begin()
    {
        ProfileOptimization.SetProfileRoot(Application.TemporaryCachePath);
        ProfileOptimization.StartProfile(FileName);
    }
}

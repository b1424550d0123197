using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Patch;

/// <summary>
/// The hidden patch channel's tap sequence on the first scene: right taps count, a left tap picks the
/// <see cref="TriggerLimit"/> entry at the count as <see cref="OverridePostfix"/> and starts the count
/// again. Development builds only: in a release build the taps do nothing. Main thread.
/// </summary>
public sealed class BackDoor : Component
{
    private int _count;

    static BackDoor()
    {
        ResetRegistry.Register("BackDoor.OverridePostfix", static () => OverridePostfix = null);
    }

    /// <summary>The postfix chosen by the taps; null until chosen. Lives for the process.</summary>
    public static string? OverridePostfix { get; set; }

    /// <summary>Postfix texts by tap count, set in the scene.</summary>
    public List<string> TriggerLimit { get; } = [];

    /// <summary>Right taps counted since the last left tap.</summary>
    public int TapCount => _count;

    /// <inheritdoc/>
    protected override void OnStart() => _count = 0;

    /// <summary>Counts one right tap.</summary>
    public void OnRightClick()
    {
        if (!Framework.Debug.isDebugBuild)
            return;
        _count++;
    }

    /// <summary>Takes the entry at the tap count as the postfix when it exists and is not empty; the count returns to 0.</summary>
    public void OnLeftClick()
    {
        if (!Framework.Debug.isDebugBuild)
            return;
        if (_count < TriggerLimit.Count && !string.IsNullOrEmpty(TriggerLimit[_count]))
            OverridePostfix = TriggerLimit[_count];
        _count = 0;
    }
}

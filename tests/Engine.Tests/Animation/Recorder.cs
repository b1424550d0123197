/*
 * Each recorded method adds a text entry to Calls before OnCall runs, so a handler that inspects
 * Calls, or throws, finds the current call already listed. Entries with an argument carry it after
 * a colon, as in "cue:hit".
 */
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Tests.Animation;

/// <summary>Records the animation-event methods called on its object, and carries an animatable alpha.</summary>
public sealed class Recorder : Component, IAlphaAnimatable
{
    public List<string> Calls { get; } = [];

    public Action<string>? OnCall { get; set; }

    public float AnimatedAlpha { get; set; } = 1f;

    private void OnCue(string key) => Record("cue:" + key);

    private void OnFinishAniEndCallback(string clip) => Record("end:" + clip);

    public void AnimationEnd() => Record("AnimationEnd");

    private void Record(string call)
    {
        Calls.Add(call);
        OnCall?.Invoke(call);
    }
}

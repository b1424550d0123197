namespace Gorsel.Engine.Animation;

/// <summary>
/// A call made when a clip's playback passes <paramref name="Time"/>: the method named
/// <paramref name="FunctionName"/> is called on every component of the animated object, with
/// <paramref name="Argument"/> when the method takes one. The names are a contract with the clip data.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument = null);

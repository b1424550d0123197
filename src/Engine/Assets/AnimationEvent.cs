namespace Gorsel.Engine.Assets;

/// <summary>A call an animation makes at a time: a component method by name with one optional argument.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f,
    int IntParameter = 0);

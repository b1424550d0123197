namespace Gorsel.Engine.Animation;

/// <summary>One test of a transition: a parameter, how it is tested and the threshold of number tests.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

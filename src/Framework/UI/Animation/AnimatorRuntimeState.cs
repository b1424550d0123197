namespace Framework.UI;

/// <summary>An animator's flags as a panel pause first saw them.</summary>
public readonly record struct AnimatorRuntimeState(bool isEnable, bool keepStateWhenDis);

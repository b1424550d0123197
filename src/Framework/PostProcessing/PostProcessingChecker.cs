using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>Left behind by an idle stack: each frame it wakes the behaviour once an effect is active again, then switches itself off.</summary>
public sealed class PostProcessingChecker : Component
{
    public PostProcessingBehaviour? pp;

    protected override void OnEnable() => pp = GetComponent<PostProcessingBehaviour>();

    protected override void OnUpdate()
    {
        if (pp != null && !pp.IsDestroyed && !pp.Enabled && !pp.CheckIfPostProcessingActive())
            return;
        if (pp != null && !pp.IsDestroyed && !pp.Enabled)
            pp.Enabled = true;
        else
            Enabled = false;
    }
}

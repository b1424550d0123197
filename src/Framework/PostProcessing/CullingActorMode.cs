namespace Framework.PostProcessing;

/// <summary>Which actors an effect keeps out of its pass (they are drawn afterwards by a second camera).</summary>
public enum CullingActorMode
{
    None = 0,
    AllActors = 1,
    OnlyMainActor = 2,
}

namespace Framework.PostProcessing;

/// <summary>A named profile of a scene configuration.</summary>
public sealed class PostFxProfile
{
    public string name = "PostFxDefault";
    public PostProcessingProfile? profile;
}

namespace Framework.UI;

/// <summary>The gesture set-up a model stage last chose.</summary>
public enum ModelStageMode
{
    /// <summary>Gestures are only reported.</summary>
    Default = 0,

    /// <summary>A horizontal drag turns the operated model.</summary>
    ShowModel = 1,

    /// <summary>A drag drives a slide (the draw-box stage).</summary>
    SlideControlAnim = 2,
}

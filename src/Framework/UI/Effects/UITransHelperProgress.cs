namespace Framework.UI;

/// <summary>A transition driven by a progress value: "_Progress" follows <see cref="SetProgress"/>, changes below 0.001 skipped.</summary>
public sealed class UITransHelperProgress : UITransHelperBase
{
    /// <summary>Smallest change that is written.</summary>
    public const float MinOffset = 0.001f;

    private float curProgress = -1f;

    /// <summary>The value written last (-1 before the first).</summary>
    public float CurrentProgress => curProgress;

    /// <summary>Writes "_Progress" when a material is known and the value moved by at least <see cref="MinOffset"/>.</summary>
    public void SetProgress(float progress)
    {
        if (mat is null || MathF.Abs(progress - curProgress) < MinOffset)
            return;
        mat.SetFloat("_Progress", progress);
        curProgress = progress;
    }

    protected override void SetProperty()
    {
    }

    // The remembered value stays: setting the same value again after a reset is skipped.
    protected override void ResetProperty() => mat!.SetFloat("_Progress", 0f);
}

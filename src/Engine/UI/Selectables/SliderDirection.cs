namespace Gorsel.Engine.UI.Selectables;

/// <summary>Which way a slider's or scrollbar's value grows.</summary>
public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

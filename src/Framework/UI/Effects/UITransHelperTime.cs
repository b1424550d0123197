using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;

namespace Framework.UI;

/// <summary>
/// A timed transition that starts when its widget is shown: writes speed, a grid of rows and columns fitted to
/// the widget's aspect, range, split and the start time; hiding sets the start time back to 0.
/// </summary>
public sealed class UITransHelperTime : UITransHelperBase
{
    /// <summary>Written as "_Speed".</summary>
    public float speed = 1f;

    /// <summary>Rows of the grid, at least 1; written as "_Row".</summary>
    public int row = 10;

    /// <summary>Written as "_Range".</summary>
    public float range = 2.5f;

    /// <summary>Columns, worked out from the aspect and <see cref="row"/>; written as "_Col".</summary>
    public int col;

    /// <summary>"_OneMinusSplit" receives 1 - split.</summary>
    public float split = 0.5f;

    /// <summary>Rows at least 1; columns the rect's width / height × rows, truncated, at least 1 (aspect 1 without a rect).</summary>
    public void UpdateRowCol()
    {
        row = Math.Max(1, row);
        float aspect = 1f;
        if (Transform is RectTransform rt && rt.Rect.Height != 0f)
            aspect = rt.Rect.Width / rt.Rect.Height;
        col = Math.Max(1, (int)(aspect * row));
    }

    protected override void SetProperty()
    {
        mat!.SetFloat("_Speed", speed);
        UpdateRowCol();
        mat.SetFloat("_Row", row);
        mat.SetFloat("_Col", col);
        mat.SetFloat("_Range", range);
        mat.SetFloat("_OneMinusSplit", 1f - split);
        mat.SetFloat("_BeginTime", Time.TimeSinceLevelLoad);
    }

    protected override void ResetProperty() => mat!.SetFloat("_BeginTime", 0f);
}

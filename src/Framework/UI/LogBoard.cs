using System.Text;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// The on-screen board of the console log: shows the last records of <see cref="OutLog"/> in the
/// text "Image/Text" of the panel "Image", scrolled by the first slider below, with the buttons
/// "Button" (show or hide), "SaveButton" (save the error records to the log file) and "ClearButton".
/// The board starts hidden. Main thread.
/// </summary>
public sealed class LogBoard : Component
{
    private readonly StringBuilder _text = new();
    private Text? logText;
    private SceneObject? logPanel;
    private Slider? slider;
    private Button? btnShow;
    private Button? btnSave;
    private Button? btnClear;

    /// <summary>Whether the board is shown.</summary>
    public bool IsShown => logPanel is not null && logPanel.ActiveSelf;

    /// <summary>The text the board shows now.</summary>
    public string ShownText => logText?.Value ?? "";

    protected override void OnCreate()
    {
        logPanel = Transform.Find("Image")?.SceneObject;
        logText = Transform.Find("Image/Text")?.SceneObject.GetComponent<Text>();
        slider = SceneObject.GetComponentInChildren<Slider>(true);
        btnShow = Transform.Find("Button")?.SceneObject.GetComponent<Button>();
        btnSave = Transform.Find("SaveButton")?.SceneObject.GetComponent<Button>();
        btnClear = Transform.Find("ClearButton")?.SceneObject.GetComponent<Button>();
    }

    protected override void OnStart()
    {
        btnShow?.OnClick.AddListener(ToggleLogBoard);
        btnSave?.OnClick.AddListener(SaveTempLog);
        btnClear?.OnClick.AddListener(ClearLogBoard);
        if (slider is not null)
        {
            slider.OnValueChanged.AddListener(DisplayLogText);
            slider.Value = 0f;
        }
        EnableLogBoard(false);
    }

    /// <summary>Shows or hides the board (and its slider); showing fills it at the slider's position.</summary>
    public void EnableLogBoard(bool on)
    {
        logPanel?.SetActive(on);
        slider?.SceneObject.SetActive(on);
        if (on)
            DisplayLogText(slider?.Value ?? 0f);
    }

    /// <summary>Shows the board when hidden, hides it when shown.</summary>
    public void ToggleLogBoard() => EnableLogBoard(!IsShown);

    /// <summary>Fills the board from the records at <paramref name="position"/> (0-1) on.</summary>
    public void DisplayLogText(float position)
    {
        LogBoardText.Compose(OutLog.LogRecords, position, _text);
        if (logText is not null)
            logText.Value = _text.ToString();
    }

    /// <summary>Empties the board's records and scrolls back to the top.</summary>
    public void ClearLogBoard()
    {
        ConsoleLog()?.ClearLogBoard();
        if (slider is not null)
            slider.Value = 0f;
        DisplayLogText(0f);
    }

    private void SaveTempLog() => ConsoleLog()?.SaveTempLog();

    // The console log, when the bootstrap object carries one; the board never creates it.
    private static OutLog? ConsoleLog() => Steward.Instance?.SceneObject.GetComponent<OutLog>();
}

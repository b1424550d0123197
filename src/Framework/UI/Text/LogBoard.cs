using System.Numerics;
using System.Text;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Fonts;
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
        ShowFromStart();
    }

    /// <summary>Scrolls back to the top and fills the board again (after its records were cleared).</summary>
    internal void ShowFromStart()
    {
        if (slider is not null)
            slider.Value = 0f;
        DisplayLogText(0f);
    }

    private void SaveTempLog() => ConsoleLog()?.SaveTempLog();

    // The console log that owns the board, else the bootstrap object's; the board never creates one.
    private OutLog? ConsoleLog() => GetComponentInParent<OutLog>(true) ?? Steward.Instance?.SceneObject.GetComponent<OutLog>();

    /// <summary>Name of the board's root object when <see cref="Create"/> builds it.</summary>
    public const string DefaultName = "LogBoard";

    /// <summary>Sort order of the built board's canvas: above every panel.</summary>
    public const int SortingOrder = 32000;

    /// <summary>
    /// Builds a plain board under <paramref name="parent"/> (development builds, whose content brings
    /// none): an overlay canvas with the show, save and clear buttons along the top, the panel with its
    /// text below them and the scrolling slider at its right.
    /// </summary>
    public static LogBoard Create(Transform parent)
    {
        var root = new SceneObject(DefaultName);
        var rect = root.AddComponent<RectTransform>();
        root.Transform.SetParent(parent, false);
        root.SetActive(false);
        Stretch(rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();

        AddButton(root, "Button", "Log", 0);
        AddButton(root, "SaveButton", "Save", 1);
        AddButton(root, "ClearButton", "Clear", 2);

        SceneObject panel = AddChild(root, "Image", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(8f, 8f), new Vector2(-40f, -56f));
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
        SceneObject text = AddChild(panel, "Text", Vector2.Zero, Vector2.One, new Vector2(8f, 8f), new Vector2(-8f, -8f));
        Text board = text.AddComponent<Text>();
        board.FontSize = 16;
        board.Color = Color.White;
        board.RaycastTarget = false;

        SceneObject bar = AddChild(root, "Slider", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-32f, 8f), new Vector2(-8f, -56f));
        Image track = bar.AddComponent<Image>();
        track.Color = new Color(1f, 1f, 1f, 0.25f);
        SceneObject handle = AddChild(bar, "Handle", new Vector2(0f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 24f));
        handle.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.8f);
        Slider slider = bar.AddComponent<Slider>();
        slider.TargetGraphic = track;
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.Direction = SliderDirection.TopToBottom;

        LogBoard component = root.AddComponent<LogBoard>();
        root.SetActive(true);
        return component;
    }

    private static void AddButton(SceneObject root, string name, string label, int slot)
    {
        float left = 8f + slot * 96f;
        SceneObject obj = AddChild(root, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left, -48f), new Vector2(left + 88f, -8f));
        Image background = obj.AddComponent<Image>();
        background.Color = new Color(0.2f, 0.2f, 0.2f, 0.9f);
        obj.AddComponent<Button>().TargetGraphic = background;
        SceneObject caption = AddChild(obj, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text text = caption.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 18;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }

    private static SceneObject AddChild(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(parent.Transform, false);
        Stretch(rect, anchorMin, anchorMax, offsetMin, offsetMax);
        return obj;
    }

    private static void Stretch(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }
}

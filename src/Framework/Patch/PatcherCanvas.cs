using System.Collections;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Framework.Patch;

/// <summary>
/// The patch canvas the player sees while the client updates: application and resource versions, a
/// one-line notice, a progress slider and a confirmation panel, in the mode <see cref="PatchCanvasType.PrePatch"/>
/// or <see cref="PatchCanvasType.Patch"/>. At most one canvas is current; the static members act on
/// it and do nothing without one. Widgets missing from a template are skipped. The canvas carries
/// the confirm-or-quit dialog of every patch step (<see cref="WaitForConfirmOrQuit"/>). Main thread.
/// </summary>
public sealed class PatcherCanvas
{
    public const string PrePatchPath = "PrePatch/PatchDownloadCanvas";
    public const string PatchPath = "UI/System/Login/PatchCanvas";
    public const int SortOrder = 50;

    public const string kResVersionPath = "TextResVersion";
    public const string kAppVersionPath = "TextAppVersion";
    public const string kConfirmTipPath = "PatchConfirmPanel/Bg/TextTips";
    public const string kNoticePath = "TextUpdateNum";
    public const string kSliderPath = "SliderUpdate";
    public const string kConfirmPanelPath = "PatchConfirmPanel";
    public const string kConfirmTextPath = "PatchConfirmPanel/Bg/TextDataNum";
    public const string kConfirmButtonPath = "PatchConfirmPanel/Bg/BtnConfirm";
    public const string kDenyButtonPath = "PatchConfirmPanel/Bg/BtnDeny";

    private static PatcherCanvas? s_current;
    private static PatchCanvasType s_currentType;

    private Text? _resVersion;
    private Text? _appVersion;
    private Text? _confirmTip;
    private Text? _notice;
    private Slider? _slider;
    private SceneObject? _confirmPanel;
    private Text? _confirmText;
    private Button? _confirmButton;
    private Button? _denyButton;
    private Action? _confirmCB;
    private Action? _cancelCB;

    static PatcherCanvas()
    {
        ResetRegistry.Register("PatcherCanvas.Current", static () =>
        {
            s_current = null;
            s_currentType = PatchCanvasType.Invalid;
        });
    }

    private PatcherCanvas(PatchCanvasType type) => Type = type;

    /// <summary>The current canvas, or null.</summary>
    public static PatcherCanvas? Current => s_current;

    /// <summary>The mode of the current canvas; <see cref="PatchCanvasType.Invalid"/> without one.</summary>
    public static PatchCanvasType CurrentType => s_currentType;

    /// <summary>The canvas's mode.</summary>
    public PatchCanvasType Type { get; }

    /// <summary>Panel id of the canvas's window; 0 when it has none.</summary>
    public int WindowID { get; private set; }

    /// <summary>Closes the current canvas, opens one of <paramref name="patchCanvasType"/>, makes it current and clears its notice.</summary>
    public static void SetCanvasMode(PatchCanvasType patchCanvasType)
    {
        Close();
        s_current = CreatePatchCanvas(patchCanvasType);
        s_currentType = patchCanvasType;
        s_current._ShowNotice("");
    }

    /// <summary>Destroys the current canvas's window and forgets the canvas; nothing without one.</summary>
    public static void Close()
    {
        PatcherCanvas? canvas = s_current;
        s_current = null;
        s_currentType = PatchCanvasType.Invalid;
        canvas?.Destroy();
    }

    /// <summary>Writes "Res:" and <paramref name="resVer"/> on the current canvas.</summary>
    public static void SetResVer(string resVer) => s_current?._SetResVer(resVer);

    /// <summary>Writes the notice on the current canvas.</summary>
    public static void ShowNotice(string notice) => s_current?._ShowNotice(notice);

    /// <summary>Shows or hides the current canvas's progress slider.</summary>
    public static void ShowProgress(bool enable) => s_current?._ShowProgress(enable);

    /// <summary>Writes <paramref name="title"/> and sets the slider to done / total (full when total is 0).</summary>
    public static void UpdateProgress(float done, float total, string? title) => s_current?._UpdateProgress(done, total, title);

    /// <summary>
    /// Shows the confirmation panel with <paramref name="cText"/>; the deny button only with a
    /// <paramref name="cancelCB"/>. The title is not displayed (the panel has no title widget).
    /// </summary>
    public static void CreateConfirmBox(string? cTitle, string? cText, string? confirmTip, Action? confirmCB, Action? cancelCB) =>
        s_current?._CreateConfirmBox(cTitle, cText, confirmTip, confirmCB, cancelCB);

    /// <summary>
    /// Per-frame task: the dialog of every patch step. Shows <paramref name="msg"/> with a confirm that
    /// ends the task and a cancel that stops the game; without a current canvas it waits one frame
    /// and ends as if confirmed. The title is passed on and not shown.
    /// </summary>
    public static IEnumerator WaitForConfirmOrQuit(string titile, string msg)
    {
        if (s_current == null)
        {
            yield return null;
            yield break;
        }
        bool confirmed = false;
        CreateConfirmBox(titile, msg, null, () => confirmed = true, static () => Steward.Instance?.StopGame());
        while (!confirmed)
            yield return null;
    }

    /// <summary>
    /// A new canvas of the mode: its window opened from the mode's template (no script table, shown,
    /// sort order 50, full template path), the version text set, the notice made visible and the
    /// buttons connected. A template without a panel controller gives a canvas without widgets.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The mode has no template.</exception>
    public static PatcherCanvas CreatePatchCanvas(PatchCanvasType patchCanvasType)
    {
        string path = patchCanvasType switch
        {
            PatchCanvasType.PrePatch => PrePatchPath,
            PatchCanvasType.Patch => PatchPath,
            _ => throw new ArgumentOutOfRangeException(nameof(patchCanvasType), patchCanvasType, "only PrePatch and Patch have a template"),
        };
        var canvas = new PatcherCanvas(patchCanvasType);
        canvas.WindowID = UIFactory.Instance.CreateWindow(path, null, true, SortOrder, fullPath: true);
        UIController? controller = UIFactory.Instance.GetUI(canvas.WindowID)?.Controller;
        if (controller == null || !EngineObject.IsAlive(controller))
        {
            EngineLog.Warning($"PATCH: the patch canvas \"{path}\" has no panel controller; it shows no texts");
            return canvas;
        }
        canvas.Bind(controller, path);
        return canvas;
    }

    private void Bind(UIController controller, string path)
    {
        _resVersion = controller.GetCom<Text>(kResVersionPath);
        _appVersion = controller.GetCom<Text>(kAppVersionPath);
        _confirmTip = controller.GetCom<Text>(kConfirmTipPath);
        _notice = controller.GetCom<Text>(kNoticePath);
        _slider = controller.GetCom<Slider>(kSliderPath);
        _confirmPanel = controller.GetCom<SceneObject>(kConfirmPanelPath);
        _confirmText = controller.GetCom<Text>(kConfirmTextPath);
        _confirmButton = controller.GetCom<Button>(kConfirmButtonPath);
        _denyButton = controller.GetCom<Button>(kDenyButtonPath);
        if (_appVersion == null || _notice == null)
            EngineLog.Warning($"PATCH: the patch canvas \"{path}\" lacks \"{kAppVersionPath}\" or \"{kNoticePath}\"; those texts are not shown");
        if (_appVersion != null)
            _appVersion.Value = "App:" + Application.Version;
        if (_notice != null)
            SetActive(_notice.SceneObject, true);
        _confirmButton?.OnClick.AddListener(_ConfirmCallback);
        _denyButton?.OnClick.AddListener(_CancelCallback);
    }

    /// <summary>Destroys the canvas's window when it has one.</summary>
    public void Destroy()
    {
        if (WindowID != 0)
            UIFactory.Instance.DestroyUI(WindowID);
        WindowID = 0;
        _confirmCB = null;
        _cancelCB = null;
    }

    public void _SetResVer(string? resVer)
    {
        if (IsAlive(_resVersion))
            _resVersion!.Value = "Res:" + resVer;
    }

    public void _ShowNotice(string? notice)
    {
        if (IsAlive(_notice))
            _notice!.Value = notice ?? "";
    }

    public void _ShowProgress(bool enable)
    {
        if (IsAlive(_slider))
            SetActive(_slider!.SceneObject, enable);
    }

    public void _UpdateProgress(float done, float total, string? title)
    {
        if (!IsAlive(_notice) || !IsAlive(_slider))
            return;
        _notice!.Value = title ?? "";
        _slider!.Value = total == 0f ? 1f : done / total;
    }

    public void _CreateConfirmBox(string? cTitle, string? cText, string? confirmTip, Action? confirmCB, Action? cancelCB)
    {
        if (IsAlive(_confirmPanel))
            SetActive(_confirmPanel!, true);
        if (IsAlive(_confirmText))
            _confirmText!.Value = cText ?? "";
        _confirmCB = confirmCB;
        _cancelCB = cancelCB;
        if (IsAlive(_denyButton))
            SetActive(_denyButton!.SceneObject, cancelCB != null);
        _SetConfirmBoxTip(confirmTip);
    }

    public void _SetConfirmBoxTip(string? tip)
    {
        if (!IsAlive(_confirmTip))
            return;
        _confirmTip!.Value = tip ?? "";
        SetActive(_confirmTip.SceneObject, true);
    }

    /// <summary>Confirm click: hides the panel and runs the confirm action once.</summary>
    public void _ConfirmCallback()
    {
        HidePanel();
        Action? action = _confirmCB;
        _confirmCB = null;
        _cancelCB = null;
        action?.Invoke();
    }

    /// <summary>Deny click: hides the panel and runs the cancel action once.</summary>
    public void _CancelCallback()
    {
        HidePanel();
        Action? action = _cancelCB;
        _confirmCB = null;
        _cancelCB = null;
        action?.Invoke();
    }

    private void HidePanel()
    {
        if (IsAlive(_confirmPanel))
            SetActive(_confirmPanel!, false);
    }

    private static bool IsAlive(EngineObject? obj) => obj != null && EngineObject.IsAlive(obj);

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
            obj.SetActive(active);
    }
}

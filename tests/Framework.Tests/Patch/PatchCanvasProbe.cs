using Framework.Patch;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>Reads and clicks the confirmation panel of the current patch canvas, as a player would.</summary>
public static class PatchCanvasProbe
{
    /// <summary>The panel controller of the current patch canvas.</summary>
    public static UIController CanvasController()
    {
        PatcherCanvas canvas = PatcherCanvas.Current ?? throw new InvalidOperationException("no patch canvas");
        return UIFactory.Instance.GetUI(canvas.WindowID)!.Controller!;
    }

    /// <summary>The question of the confirmation panel while it is shown, else null.</summary>
    public static string? ShownQuestion()
    {
        if (PatcherCanvas.Current == null)
            return null;
        UIController c = CanvasController();
        SceneObject panel = c.GetCom<SceneObject>(PatcherCanvas.kConfirmPanelPath)!;
        return panel.ActiveInHierarchy ? c.GetCom<Text>(PatcherCanvas.kConfirmTextPath)!.Value : null;
    }

    public static bool DenyShown() => CanvasController().GetCom<Button>(PatcherCanvas.kDenyButtonPath)!.SceneObject.ActiveSelf;

    public static void ClickConfirm() => CanvasController().GetCom<Button>(PatcherCanvas.kConfirmButtonPath)!.OnClick.Invoke();

    public static void ClickDeny() => CanvasController().GetCom<Button>(PatcherCanvas.kDenyButtonPath)!.OnClick.Invoke();
}

using Framework.Patch;
using Framework.Resource;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Framework.Tests.Patch;

/// <summary>
/// A headless host whose package is the built sample game, started over loose recording scripts, so
/// that windows of the UI factory come from the sample's real templates. Reads and clicks the patch
/// canvas's confirmation panel.
/// </summary>
public abstract class PatchScreenTestBase : StewardTestBase, IClassFixture<BuiltSamplePackage>
{
    protected PatchScreenTestBase(BuiltSamplePackage package)
    {
        ResetResources();
        BuiltSamplePackage.CopyFolder(package.Folder, PackageDir);
        UseLooseScripts();
    }

    protected string PatchDir => PathUtils.GetDir(ProviderType.Patch);

    protected UIController CanvasController()
    {
        PatcherCanvas canvas = PatcherCanvas.Current ?? throw new InvalidOperationException("no patch canvas");
        return UIFactory.Instance.GetUI(canvas.WindowID)!.Controller!;
    }

    /// <summary>The question of the confirmation panel while it is shown, else null.</summary>
    protected string? ShownQuestion()
    {
        if (PatcherCanvas.Current == null)
            return null;
        UIController c = CanvasController();
        SceneObject panel = c.GetCom<SceneObject>(PatcherCanvas.kConfirmPanelPath)!;
        return panel.ActiveInHierarchy ? c.GetCom<Text>(PatcherCanvas.kConfirmTextPath)!.Value : null;
    }

    protected bool DenyShown() => CanvasController().GetCom<Button>(PatcherCanvas.kDenyButtonPath)!.SceneObject.ActiveSelf;

    protected void ClickConfirm() => CanvasController().GetCom<Button>(PatcherCanvas.kConfirmButtonPath)!.OnClick.Invoke();

    protected void ClickDeny() => CanvasController().GetCom<Button>(PatcherCanvas.kDenyButtonPath)!.OnClick.Invoke();

    protected int Starts() => ConversionSteps().Count(s => s == "lua_preinit");

    public override void Dispose()
    {
        base.Dispose();
        ResetResources();
    }
}

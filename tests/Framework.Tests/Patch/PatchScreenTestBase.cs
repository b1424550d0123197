using Framework.Patch;
using Framework.Resource;
using Framework.UI;
using Gorsel.Tests;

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
        SamplePackage.CopyFolder(package.Folder, PackageDir);
        UseLooseScripts();
    }

    protected string PatchDir => PathUtils.GetDir(ProviderType.Patch);

    protected UIController CanvasController() => PatchCanvasProbe.CanvasController();

    /// <summary>The question of the confirmation panel while it is shown, else null.</summary>
    protected string? ShownQuestion() => PatchCanvasProbe.ShownQuestion();

    protected bool DenyShown() => PatchCanvasProbe.DenyShown();

    protected void ClickConfirm() => PatchCanvasProbe.ClickConfirm();

    protected void ClickDeny() => PatchCanvasProbe.ClickDeny();

    protected int Starts() => ConversionSteps().Count(s => s == "lua_preinit");

    public override void Dispose()
    {
        base.Dispose();
        ResetResources();
    }
}

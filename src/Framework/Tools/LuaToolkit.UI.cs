using System.Numerics;
using Framework.Localization.RunTimeTool;
using Framework.SDK;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;

namespace Framework.Tools;

// The toolkit members that reach the user interface.
public static partial class LuaToolkit
{
    /// <summary>
    /// The text prepared for Thai line breaking in <paramref name="txt"/>: unchanged when it is null, when the
    /// widget's parent layout controls its width, or when the widget has no font; otherwise with a space
    /// wherever a line of the widget must break (<see cref="ThaiSplit.ModifySingleSentance(Text, string)"/>).
    /// </summary>
    public static string? ThaiTextModify(Text? txt, string? text)
    {
        if (text is null || txt is null || CheckParentControlWidth(txt) || txt.Font is null)
            return text;
        return ThaiSplit.Instance.ModifySingleSentance(txt, text);
    }

    /// <summary>True when the widget's parent has a horizontal or vertical layout group that controls its children's width.</summary>
    public static bool CheckParentControlWidth(Text? txt)
    {
        if (txt is null || txt.Transform.Parent is not { } parent)
            return false;
        return parent.SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { ChildControlWidth: true };
    }

    /// <summary>Pre-renders the glyphs of <paramref name="text"/> at <paramref name="size"/> in the font at <paramref name="fontPath"/>.</summary>
    public static void RequestFontCacheTexture(string fontPath, int size, string? text) => UIHelper.RequestFontCacheTexture(fontPath, size, text);

    /// <summary>Queues the widget for the developer text check when the widget exists and the check is on.</summary>
    public static void CheckText(Text? txt)
    {
        if (txt is not null && TextCheckManager.EnableCheck)
            TextCheckManager.Instance?.AddTask(txt);
    }

    /// <summary>Toggles the developer text check and answers its message.</summary>
    public static string CheckTextToolSwitchOn() => TextCheckManager.SwitchCheck();

    /// <summary>Whether the developer text check is switched on (always false in a release build).</summary>
    public static bool GetCheckTextToolEnable() => TextCheckManager.EnableCheck;

    /// <summary>Stores the text-check switch, then restarts the checker by it.</summary>
    public static void SetCheckTextToolEnable(bool enable)
    {
        TextCheckManager.EnableCheck = enable;
        TextCheckManager.ReSetByLocalEnable();
    }

    /// <summary>The UI world position over <paramref name="world"/>: through the main camera's viewport into the 2D camera's world.</summary>
    public static Vector3 WorldTo2DCameraPos(Vector3 world)
    {
        Camera? main = Camera.Main;
        Camera ui = UIUtils.Get2DCamera();
        if (main is null)
            return world;
        return ui.ViewportToWorldPoint(main.WorldToViewportPoint(world));
    }
}

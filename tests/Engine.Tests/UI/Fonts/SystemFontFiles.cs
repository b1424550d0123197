namespace Gorsel.Engine.Tests.UI.Fonts;

/// <summary>The system font files the font tests draw with (fonts-noto-core, fonts-wqy-microhei).</summary>
internal static class SystemFontFiles
{
    public const string Latin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    public const string Thai = "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf";
    public const string Cjk = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
}

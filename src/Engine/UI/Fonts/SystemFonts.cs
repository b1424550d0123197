namespace Gorsel.Engine.UI.Fonts;

/// <summary>Finds font files of the system (under /usr/share/fonts) by file name.</summary>
public static class SystemFonts
{
    /// <summary>Folders searched, in order.</summary>
    public static IList<string> Folders { get; } = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };

    /// <summary>The default face and its fallbacks, in order: Latin, Thai, then wider coverage and CJK when installed.</summary>
    public static IReadOnlyList<string> DefaultFaces { get; } =
    [
        "NotoSans-Regular.ttf", "NotoSansThai-Regular.ttf", "DejaVuSans.ttf",
        "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf", "wqy-microhei.ttc", "DroidSansFallbackFull.ttf",
    ];

    /// <summary>The bold faces matching <see cref="DefaultFaces"/> where installed.</summary>
    public static IReadOnlyList<string> DefaultBoldFaces { get; } = ["NotoSans-Bold.ttf", "NotoSansThai-Bold.ttf", "DejaVuSans-Bold.ttf"];

    /// <summary>The full path of the first file of that name under the folders, or null.</summary>
    public static string? Find(string fileName)
    {
        foreach (var folder in Folders)
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var path in Directory.EnumerateFiles(folder, fileName, SearchOption.AllDirectories))
                return path;
        }
        return null;
    }
}

using Gorsel.Engine.Core;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// Finds font files of the system (under /usr/share/fonts) by file name, and the default fallback chain: Noto for
/// Latin and Thai, DejaVu for wider coverage, then a CJK face (Noto CJK where installed, else WenQuanYi Micro Hei).
/// The atlas picks, per glyph, the first face of the chain that has it. A link with no file found is logged once.
/// </summary>
public static class SystemFonts
{
    static SystemFonts()
    {
        ResetRegistry.Register("SystemFonts.ResetReports", ResetReports, ResetOrder.Engine);
    }

    private static readonly HashSet<string> s_reported = new();

    /// <summary>Folders searched, in order.</summary>
    public static IList<string> Folders { get; } = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };

    /// <summary>The regular fallback chain, in order.</summary>
    public static IReadOnlyList<SystemFontSlot> DefaultChain { get; } =
    [
        new("Latin", ["NotoSans-Regular.ttf"], "fonts-noto-core"),
        new("Thai", ["NotoSansThai-Regular.ttf", "NotoLoopedThai-Regular.ttf"], "fonts-noto-core"),
        new("wide coverage", ["DejaVuSans.ttf"], "fonts-dejavu-core"),
        new("CJK", ["NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf", "wqy-microhei.ttc", "wqy-zenhei.ttc"], "fonts-wqy-microhei"),
    ];

    /// <summary>The bold faces tried before <see cref="DefaultChain"/> for bold text.</summary>
    public static IReadOnlyList<SystemFontSlot> BoldChain { get; } =
    [
        new("bold Latin", ["NotoSans-Bold.ttf"], "fonts-noto-core"),
        new("bold Thai", ["NotoSansThai-Bold.ttf", "NotoLoopedThai-Bold.ttf"], "fonts-noto-core"),
        new("bold wide coverage", ["DejaVuSans-Bold.ttf"], "fonts-dejavu-core"),
    ];

    /// <summary>Every candidate file name of <see cref="DefaultChain"/>, in order.</summary>
    public static IReadOnlyList<string> DefaultFaces { get; } = DefaultChain.SelectMany(s => s.Files).ToArray();

    /// <summary>Every candidate file name of <see cref="BoldChain"/>, in order.</summary>
    public static IReadOnlyList<string> DefaultBoldFaces { get; } = BoldChain.SelectMany(s => s.Files).ToArray();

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

    /// <summary>
    /// The path found for one link (its first candidate file present), or null; a link with none is logged as a
    /// warning, once per script for the process (until <see cref="ResetReports"/>).
    /// </summary>
    public static string? Find(SystemFontSlot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        for (int i = 0; i < slot.Files.Count; i++)
        {
            var path = Find(slot.Files[i]);
            if (path != null)
                return path;
        }
        bool first;
        // The client reads the default faces on a worker at start (FontAtlases.BeginLoadDefault).
        lock (s_reported)
            first = s_reported.Add(slot.Script);
        if (first)
        {
            EngineLog.Warning($"FONT: no {slot.Script} font found ({string.Join(", ", slot.Files)} under {string.Join(", ", Folders)}); " +
                $"its characters fall back to later faces or are not drawn. Install {slot.Package}.");
        }
        return null;
    }

    /// <summary>Lets missing fonts be reported again (tests).</summary>
    public static void ResetReports()
    {
        lock (s_reported)
            s_reported.Clear();
    }
}

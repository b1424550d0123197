using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.UI.Fonts.FreeType;

namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// The glyph atlas of each font: a font asset's atlas lives in its <see cref="Font.GpuResource"/> slot and falls back
/// to the system's default faces for characters it lacks; texts without a font use the system default atlas.
/// Faces are read once and kept. Main thread only, except <see cref="BeginLoadDefault"/>.
/// </summary>
public static class FontAtlases
{
    private static DynamicFontAtlas? s_default;
    private static List<IGlyphRasterizer>? s_fallbacks;
    private static List<IGlyphRasterizer>? s_boldFallbacks;
    private static Task<DefaultFaces>? s_defaultLoading;

    /// <summary>Makes a face from font file bytes.</summary>
    private static IGlyphRasterizer CreateRasterizer(string name, byte[] data) => new FreeTypeGlyphRasterizer(name, data);

    /// <summary>The atlas of a font, or the default atlas for null.</summary>
    public static DynamicFontAtlas For(Font? font)
    {
        if (font == null || font.IsDestroyed)
            return Default;
        if (font.GpuResource is AtlasResource r)
            return r.Atlas;
        IGlyphRasterizer face;
        try
        {
            face = CreateRasterizer(font.Name, font.Data);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"FONT: [{font.Name}] cannot be read ({e.Message}); texts with it use the default font.");
            return Default;
        }
        var faces = new List<IGlyphRasterizer> { face };
        faces.AddRange(Fallbacks(false));
        var bold = new List<IGlyphRasterizer> { face };
        bold.AddRange(Fallbacks(true));
        var atlas = new DynamicFontAtlas(faces, bold);
        font.GpuResource = new AtlasResource(atlas, face);
        return atlas;
    }

    /// <summary>The atlas of the system's default faces.</summary>
    public static DynamicFontAtlas Default
    {
        get
        {
            if (s_default != null)
                return s_default;
            TakeLoadedDefault();
            if (s_default != null)
                return s_default;
            var faces = Fallbacks(false);
            if (faces.Count == 0)
                throw new InvalidOperationException("FONT: no default font found under " + string.Join(", ", SystemFonts.Folders) + "; install fonts-noto-core or fonts-dejavu-core.");
            s_default = new DynamicFontAtlas(faces, Fallbacks(true));
            return s_default;
        }
    }

    /// <summary>
    /// Starts reading and parsing the system's default faces on a worker (they are several megabytes, and the first
    /// text would wait for them), so they are ready when <see cref="Default"/> is first asked: the client calls it while
    /// its window opens. Does nothing once the faces are read. Any thread; each face has its own FreeType library, so
    /// nothing is shared with the main thread until the faces are taken.
    /// </summary>
    public static void BeginLoadDefault()
    {
        if (s_default != null || s_fallbacks != null || s_defaultLoading != null)
            return;
        Func<string, byte[], IGlyphRasterizer> create = CreateRasterizer;
        s_defaultLoading = Task.Run(() =>
        {
            var regular = new List<IGlyphRasterizer>();
            Load(SystemFonts.DefaultChain, regular, create);
            var bold = new List<IGlyphRasterizer>();
            Load(SystemFonts.BoldChain, bold, create);
            bold.AddRange(regular);
            return new DefaultFaces(regular, bold);
        });
    }

    // The faces read by BeginLoadDefault, once they are done (waiting for the rest of the read, which the main thread
    // would otherwise do itself); a failed read is left to the main thread's own, which reports it.
    private static void TakeLoadedDefault()
    {
        if (s_defaultLoading is not { } loading)
            return;
        s_defaultLoading = null;
        try
        {
            DefaultFaces faces = loading.GetAwaiter().GetResult();
            (s_fallbacks, s_boldFallbacks) = (faces.Regular, faces.Bold);
            if (faces.Regular.Count > 0)
                s_default = new DynamicFontAtlas(faces.Regular, faces.Bold);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Log($"FONT: reading the default faces ahead failed ({e.Message}); reading them now.");
        }
    }

    private static List<IGlyphRasterizer> Fallbacks(bool bold)
    {
        TakeLoadedDefault();
        ref var list = ref bold ? ref s_boldFallbacks : ref s_fallbacks;
        if (list != null)
            return list;
        list = new List<IGlyphRasterizer>();
        if (bold)
            Load(SystemFonts.BoldChain, list, CreateRasterizer);
        Load(SystemFonts.DefaultChain, list, CreateRasterizer);
        return list;
    }

    private sealed record DefaultFaces(List<IGlyphRasterizer> Regular, List<IGlyphRasterizer> Bold);

    private static void Load(IReadOnlyList<SystemFontSlot> chain, List<IGlyphRasterizer> into, Func<string, byte[], IGlyphRasterizer> create)
    {
        foreach (var slot in chain)
        {
            var path = SystemFonts.Find(slot);
            if (path == null)
                continue;
            try
            {
                into.Add(create(Path.GetFileName(path), File.ReadAllBytes(path)));
            }
            catch (InvalidDataException e)
            {
                // An optional fallback face the reader cannot parse (a font collection, say) is as good
                // as absent; a missing one is skipped silently, so this is no warning either.
                EngineLog.Log($"FONT: system font {path} cannot be read ({e.Message}); skipped.");
            }
        }
    }

    private sealed class AtlasResource(DynamicFontAtlas atlas, IGlyphRasterizer face) : IDisposable
    {
        public DynamicFontAtlas Atlas { get; } = atlas;

        public void Dispose() => (face as IDisposable)?.Dispose();
    }
}

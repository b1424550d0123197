/*
 * Finds UI texts that display wrongly and reports each finding only when it is new. CheckAll runs
 * the checks over pooled texts, and AddRecord compares every hit with _record, so known ones drop
 * out. What remains is saved, framed on a screenshot, optionally logged and passed to a Lua
 * function. _batch holds one entry per distinct text and _rects one rectangle per finding; both
 * are cleared at the start of each pass, so their contents last only until the next one.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brisle;
using Framework.DebugTools;
using Framework.Lua;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Fonts;
using Gorsel.Engine.UI.Graphics;

namespace Framework.Localization.RunTimeTool;

// The two checks, the record and what a batch of new findings produces.
public sealed partial class TextCheckManager
{
    /// <summary>The reason of an untranslated error code.</summary>
    [Brisle.Binding.LuaIgnore]
    public const string ErrorCodeReason = "ErrorCode未翻译";

    /// <summary>The reason of a best-fit text that still does not show every character.</summary>
    [Brisle.Binding.LuaIgnore]
    public const string BestFitReason = "字体已被BestFit改为MinSize号，内容还是太多被截断";

    /// <summary>
    /// Shared by every best-fit check; each Populate replaces the previous layout, so its count
    /// must be read straight afterwards.
    /// </summary>
    private static readonly TextGenerator s_fitGenerator = new();

    /// <summary>"ErrorCode未翻译" when the text begins with "error:" or "err:" in any letter case; else null.</summary>
    public static string? CheckTextError(Text? target)
    {
        // A missing widget or null value becomes an empty text. Only the beginning counts:
        // "Error:12", which GetTransStr returns for a missing id 12, matches, while "an Error:12"
        // does not.
        string value = target?.Value ?? "";
        foreach (string tag in s_errorTags)
        {
            if (value.StartsWith(tag, StringComparison.OrdinalIgnoreCase))
                return ErrorCodeReason;
        }
        return null;
    }

    /// <summary>Why the text does not fit its rectangle, or null when it fits.</summary>
    public static string? CheckTextWarp(Text? target)
    {
        if (target is null)
            return null;
        Rect rect = target.RectTransform.Rect;
        // Width is judged only when lines may overflow sideways; for a wrapping text, height alone
        // decides.
        bool widthShort = target.HorizontalOverflow == HorizontalWrapMode.Overflow && target.PreferredWidth > rect.Width;
        bool heightShort = target.PreferredHeight > rect.Height;
        if (!widthShort && !heightShort)
            return null;
        if (!target.ResizeTextForBestFit)
        {
            // An empty tip means the overflow modes give no reason to report, so the text passes
            // despite its size.
            string tip = TextCheckUtil.GetReasonTip(target.HorizontalOverflow, target.VerticalOverflow, heightShort, widthShort);
            return tip.Length == 0 ? null : tip;
        }
        // Best fit can shrink the font, so exceeding the preferred size proves nothing yet. The
        // text is laid out in the real rectangle and the visible characters are counted: "a b"
        // needs 2, and 1 visible gives BestFitReason.
        s_fitGenerator.Populate(target.Value, target.GetGenerationSettings(new Vector2(rect.Width, rect.Height)), target.Atlas);
        return s_fitGenerator.VisibleCharacterCount >= CountShown(target.Value) ? null : BestFitReason;
    }

    // The characters a layout can show: spaces and line breaks draw no glyph.
    private static int CountShown(string text)
    {
        int count = 0;
        foreach (char c in text)
        {
            // A surrogate pair is two chars but one character, so only its high half counts: an
            // emoji, a space and "a" give 2.
            if (!char.IsWhiteSpace(c) && !char.IsLowSurrogate(c))
                count++;
        }
        return count;
    }

    /// <summary>
    /// Records a finding: true when it is new (a new text, a new path or a new reason), which also puts
    /// the text's whole set into the batch.
    /// </summary>
    [Brisle.Binding.LuaIgnore]
    public bool AddRecord(string path, string text, string reason, Vector2 position, List<KeyValuePair<string, TextSet>> batch)
    {
        if (!_record.TryGetValue(text, out TextSet? set))
        {
            set = new TextSet { pos = position };
            set.Set(path, reason);
            _record[text] = set;
            PutInBatch(batch, text, set);
            return true;
        }
        // The same path with the same reason is no news, and the stored position stays as it was.
        if (set.ReasonOf(path) == reason)
            return false;
        set.Set(path, reason);
        set.pos = position;
        PutInBatch(batch, text, set);
        return true;
    }

    private static void PutInBatch(List<KeyValuePair<string, TextSet>> batch, string text, TextSet set)
    {
        // Two widgets showing the same text share one set, so the batch keeps a single entry for
        // them even though each adds its own rectangle.
        for (int i = 0; i < batch.Count; i++)
        {
            if (batch[i].Key == text)
            {
                batch[i] = new(text, set);
                return;
            }
        }
        batch.Add(new(text, set));
    }

    private void CheckAll(List<int> ids)
    {
        if (ids.Count == 0)
            return;
        _batch.Clear();
        _rects.Clear();
        Camera? camera = UIFactory.HasInstance && EngineObject.IsAlive(UIFactory.Instance.Camera2D) ? UIFactory.Instance.Camera2D : null;
        StringBuilder? summary = null;
        for (int n = 0; n < ids.Count; n++)
        {
            // The ids are looked up without a check, so each must still be present in the pool.
            Text text = _pool[ids[n]];
            for (int c = 0; c < s_checks.Length; c++)
            {
                string? reason = s_checks[c](text);
                if (string.IsNullOrEmpty(reason))
                    continue;
                string path = TextCheckUtil.GetCmpDir(text);
                Vector3 at = ToViewport(camera, text.Transform.Position);
                // A known finding moves on to the next check, while a new one ends the loop below,
                // so a text adds at most one rectangle per pass.
                if (!AddRecord(path, text.Value, reason, new Vector2(at.X, at.Y), _batch))
                    continue;
                // Dead objects and an earlier entry of this object go first, which keeps the list
                // free of duplicates with the latest finding last.
                errorTexts.RemoveAll(o => !EngineObject.IsAlive(o) || ReferenceEquals(o, text.SceneObject));
                errorTexts.Add(text.SceneObject);
                text.RectTransform.GetWorldCorners(_corners);
                // Corners 0 and 2 serve as opposite corners: (0.25, 0.5) and (0.5, 0.75) give a
                // rectangle at the first, 0.25 wide and high.
                Vector3 a = ToViewport(camera, _corners[0]);
                Vector3 b = ToViewport(camera, _corners[2]);
                _rects.Add(new Rect(a.X, a.Y, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
                summary ??= new StringBuilder();
                AppendSummaryLine(summary, _rects.Count, text, reason, path);
                break;
            }
        }
        // Without new findings no file, screenshot or script call is made.
        if (_batch.Count == 0)
            return;
        TextCheckUtil.SaveNewRecord(_batch);
        SaveScreenshot(_rects);
        if (LogOtherInfo && summary is not null)
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "新增{0}个显示异常文本,详情：\n", _rects.Count) + summary);
        ReportToScript(_batch);
    }

    private static Vector3 ToViewport(Camera? camera, Vector3 world)
    {
        if (camera is not null)
            return camera.WorldToViewportPoint(world);
        // Without a 2D camera the canvas is taken as screen space: world units are pixels.
        int w = GameHost.Current?.Device.Width ?? 1;
        int h = GameHost.Current?.Device.Height ?? 1;
        // At a width of 1920, world x 960 becomes 0.5; without a host the divisor is 1 and the
        // coordinates stay unchanged.
        return new Vector3(world.X / w, world.Y / h, 0f);
    }

    private static void AppendSummaryLine(StringBuilder sb, int number, Text text, string reason, string path)
    {
        // Line breaks are escaped so that each finding stays on one summary line.
        string shown = text.Value.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
        sb.AppendFormat(CultureInfo.InvariantCulture, "{0}.快速搜索【t:{1} {2}】 文本={3} 原因={4} 目录={5}\n",
            number, text.GetType().Name, text.SceneObject.Name, shown, reason, path);
    }

    private static void SaveScreenshot(List<Rect> rects)
    {
        if (GameHost.Current is not { } host)
            return;
        byte[] rgba = host.Device.CaptureFrame(out int w, out int h);
        foreach (Rect rect in rects)
            DrawFrame(rgba, w, h, rect);
        PngWriter.Save(TextCheckUtil.LOG_PNG_FILE_PATH, rgba, w, h);
    }

    /// <summary>Paints a two-pixel magenta frame for a viewport rectangle on an RGBA picture (rows top first).</summary>
    [Brisle.Binding.LuaIgnore]
    public static void DrawFrame(byte[] rgba, int w, int h, Rect rect)
    {
        // Viewport fractions become pixels: with w 1920, X 0.25 and Width 0.125, x0 is 480 and x1
        // is 480 + 240 = 720. The far edges may equal w or h, which Paint skips.
        int x0 = (int)Math.Clamp(Math.Round(rect.X * w, MidpointRounding.ToEven), 0, w);
        int y0 = (int)Math.Clamp(Math.Round(rect.Y * h, MidpointRounding.ToEven), 0, h);
        int x1 = Math.Min(x0 + (int)(rect.Width * w), w);
        int y1 = Math.Min(y0 + (int)(rect.Height * h), h);
        for (int i = x0; i < x1; i++)
        {
            Paint(rgba, w, h, i, y0);
            // The second line lies outside the rectangle; at the picture's edge it falls on the
            // first or is skipped, leaving a thinner frame.
            Paint(rgba, w, h, i, Math.Max(y0 - 1, 0));
            Paint(rgba, w, h, i, y1);
            Paint(rgba, w, h, i, Math.Min(y1 + 1, h));
        }
        for (int j = y0; j < y1; j++)
        {
            Paint(rgba, w, h, x0, j);
            Paint(rgba, w, h, Math.Max(x0 - 1, 0), j);
            Paint(rgba, w, h, x1, j);
            Paint(rgba, w, h, Math.Min(x1 + 1, w), j);
        }
    }

    // (x, y) from the bottom-left; points outside the picture are skipped.
    private static void Paint(byte[] rgba, int w, int h, int x, int y)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison covers both
        // bounds.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h)
            return;
        // Rows are stored top first, so y is flipped: with w 4 and h 3, point (1, 0) starts at
        // byte (2 * 4 + 1) * 4 = 36.
        int i = ((h - 1 - y) * w + x) * 4;
        rgba[i] = 255;
        rgba[i + 1] = 0;
        rgba[i + 2] = 255;
        rgba[i + 3] = 255;
    }

    private static void ReportToScript(List<KeyValuePair<string, TextSet>> batch)
    {
        // The function is looked up before the table is built, so a script without it is simply
        // not called.
        if (!LuaModule.HasInstance || LuaModule.Instance.MainState is not { } state || state.GetFunction("DebugProgramTemp.logTextCheckInfo") is null)
            return;
        var list = (LuaTable)state.DoString("return {}")[0]!;
        try
        {
            // Lua sequences start at 1, so batch[0] goes to list[1]; only the texts are passed,
            // without paths or reasons.
            for (int i = 0; i < batch.Count; i++)
                list[i + 1] = batch[i].Key;
            ScriptCall.CallGlobal(LuaModule.RunningMainState, "DebugProgramTemp.logTextCheckInfo", "DEBUG", list);
        }
        finally
        {
            // Releases the table reference even when filling it or the script call throws.
            list.Dispose();
        }
    }
}

using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gorsel.Engine.Assets.Decoding;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Makes sample media with ffmpeg at build time from a small recipe file ("name.media", JSON), so no encoded
/// video or frame set is kept with the content:
/// <list type="bullet">
/// <item><c>{"kind": "video", "source": "testsrc2", "size": [w, h], "rate": 25, "seconds": 4, "tone": 440}</c> under
/// "raw/": the raw file named by the recipe without ".media" (a ".webm" name: VP8 picture, Vorbis sound when
/// "tone" is given);</item>
/// <item><c>{"kind": "frames", "source": "testsrc2", "size": [w, h], "rate": 10, "count": 12}</c> elsewhere: the
/// PNG textures "&lt;recipe name&gt;0.png" … beside the recipe, built as ordinary textures.</item>
/// </list>
/// The source is one of a few of ffmpeg's own test pictures, and every value is checked, so a recipe cannot make
/// the build run anything else. Results are cached by the recipe's text.
/// </summary>
public sealed class MediaSource(string ffmpeg = "ffmpeg")
{
    /// <summary>The recipe files' extension.</summary>
    public const string Extension = ".media";

    private static readonly string[] s_sources = ["testsrc", "testsrc2", "smptebars", "rgbtestsrc", "mandelbrot"];
    private static readonly string[] s_keys = ["kind", "source", "size", "rate", "seconds", "count", "tone"];

    /// <summary>A checked recipe.</summary>
    public sealed record Recipe(bool IsVideo, string Source, int Width, int Height, int Rate, double Seconds, int Count, int Tone);

    /// <summary>Reads and checks a recipe.</summary>
    /// <exception cref="BuildException">Malformed JSON, an unknown key or source, or a value out of range, naming the file.</exception>
    public static Recipe Parse(string json, string display)
    {
        JsonObject o;
        try
        {
            o = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                as JsonObject ?? throw new BuildException($"{display}: a media recipe is a JSON object");
        }
        catch (JsonException e)
        {
            throw new BuildException(JsonSyntaxError.Of(e, System.Text.Encoding.UTF8.GetBytes(json)).Describe(display), e);
        }
        foreach (var (key, _) in o)
        {
            if (Array.IndexOf(s_keys, key) < 0)
                throw new BuildException($"{display}: unknown key '{key}' (known: {string.Join(", ", s_keys)})");
        }
        string kind = Text(o, "kind", display);
        if (kind is not ("video" or "frames"))
            throw new BuildException($"{display}: kind '{kind}' is neither 'video' nor 'frames'");
        string source = Text(o, "source", display);
        if (Array.IndexOf(s_sources, source) < 0)
            throw new BuildException($"{display}: source '{source}' is not one of {string.Join(", ", s_sources)}");
        if (o["size"] is not JsonArray { Count: 2 } size)
            throw new BuildException($"{display}: 'size' must be [width, height]");
        int w = Whole(size[0], "size", 16, 1920, display), h = Whole(size[1], "size", 16, 2160, display);
        if (w % 2 != 0 || h % 2 != 0)
            throw new BuildException($"{display}: 'size' must be even on both sides (the video's colour planes are halved)");
        int rate = Whole(o["rate"], "rate", 1, 60, display);
        bool video = kind == "video";
        double seconds = 0;
        int count = 0, tone = 0;
        if (video)
        {
            seconds = Whole(o["seconds"], "seconds", 1, 30, display);
            if (o["tone"] is not null)
                tone = Whole(o["tone"], "tone", 20, 20000, display);
            if (o["count"] is not null)
                throw new BuildException($"{display}: 'count' is for frames; a video has 'seconds'");
        }
        else
        {
            count = Whole(o["count"], "count", 1, 200, display);
            if (o["seconds"] is not null || o["tone"] is not null)
                throw new BuildException($"{display}: frames have 'count', not 'seconds' or 'tone'");
        }
        return new Recipe(video, source, w, h, rate, seconds, count, tone);
    }

    /// <summary>
    /// Makes a recipe's files in <paramref name="folder"/> (reused when already made) and returns them in order:
    /// the video file, or the frames "&lt;baseName&gt;0.png" ….
    /// </summary>
    /// <exception cref="BuildException">ffmpeg is missing or fails.</exception>
    public IReadOnlyList<string> Make(Recipe r, string baseName, string folder, string display)
    {
        string done = Path.Combine(folder, ".done");
        var files = new List<string>();
        if (r.IsVideo)
            files.Add(Path.Combine(folder, baseName));
        else
        {
            for (int i = 0; i < r.Count; i++)
                files.Add(Path.Combine(folder, baseName + i.ToString(CultureInfo.InvariantCulture) + ".png"));
        }
        if (File.Exists(done) && files.TrueForAll(File.Exists))
            return files;
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        string work = folder + ".part";
        if (Directory.Exists(work))
            Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        string picture = string.Format(CultureInfo.InvariantCulture, "{0}=s={1}x{2}:r={3}", r.Source, r.Width, r.Height, r.Rate);
        var args = new List<string> { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", picture };
        if (r.IsVideo)
        {
            if (r.Tone > 0)
                args.AddRange(["-f", "lavfi", "-i", string.Format(CultureInfo.InvariantCulture, "sine=frequency={0}:sample_rate=44100", r.Tone)]);
            args.AddRange(["-t", r.Seconds.ToString(CultureInfo.InvariantCulture), "-c:v", "libvpx", "-b:v", "1M", "-pix_fmt", "yuv420p"]);
            if (r.Tone > 0)
                args.AddRange(["-c:a", "libvorbis", "-ac", "2"]);
            args.AddRange(["-fflags", "+bitexact", "-flags:v", "+bitexact", "-f", "webm", Path.Combine(work, baseName)]);
        }
        else
        {
            args.AddRange(["-frames:v", r.Count.ToString(CultureInfo.InvariantCulture), "-start_number", "0", "-pix_fmt", "rgb24",
                "-flags:v", "+bitexact", Path.Combine(work, baseName + "%d.png")]);
        }
        Run(args, display);
        foreach (string f in files)
        {
            if (!File.Exists(Path.Combine(work, Path.GetFileName(f))))
                throw new BuildException($"{display}: ffmpeg made no {Path.GetFileName(f)}");
        }
        File.WriteAllText(Path.Combine(work, ".done"), "");
        Directory.Move(work, folder);
        return files;
    }

    private void Run(List<string> args, string display)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info) ?? throw new BuildException($"{display}: '{ffmpeg}' could not be started");
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new BuildException($"{display}: ffmpeg failed: {err.Result.Trim()}");
        }
        catch (Win32Exception ex)
        {
            throw new BuildException($"{display}: '{ffmpeg}' is not installed ({ex.Message}); install Debian's ffmpeg", ex);
        }
    }

    private static string Text(JsonObject o, string key, string display) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new BuildException($"{display}: '{key}' must be a string");

    private static int Whole(JsonNode? node, string key, int min, int max, string display)
    {
        if (node is JsonValue v && v.TryGetValue(out double d) && d == Math.Floor(d) && d >= min && d <= max)
            return (int)d;
        throw new BuildException($"{display}: '{key}' must be a whole number from {min} to {max}");
    }
}

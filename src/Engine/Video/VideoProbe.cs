/*
 * Runs the command from VideoSource.ProbeStart in a child process and turns its text output into a
 * VideoInfo, or into a reason for refusal. TryProbe owns the process and passes its full output to
 * TryParse, which works on text alone and uses Rate for the frame-rate fields. VideoPlayer calls
 * this from a worker task and puts the reason into its Error. No state is kept between calls.
 */
using System.Globalization;

namespace Gorsel.Engine.Video;

/// <summary>Reads a video's size, frame rate, length and streams with ffprobe. Runs on any thread; blocks while the probe runs.</summary>
internal static class VideoProbe
{
    /// <summary>Largest frame side accepted, so that frame buffers stay bounded.</summary>
    public const int MaxSide = 4096;

    /// <summary>Probes a source; false with the reason when the file cannot be read or holds no usable video stream.</summary>
    public static bool TryProbe(VideoSource source, TimeSpan timeout, out VideoInfo info, out string error)
    {
        info = default;
        if (!DecoderProcess.TryStart(source.ProbeStart(), out DecoderProcess? process, out error))
            return false;
        using (process)
        {
            // The output is drained before the wait, since a child blocked on a full pipe would
            // not exit.
            string text;
            using (var reader = new StreamReader(process!.Output))
                text = reader.ReadToEnd();
            int code = process.WaitForExit(timeout);
            if (code != 0)
            {
                error = code == -1 ? "the probe did not finish in time" : $"the probe failed ({Tail(process.ErrorText, code)})";
                return false;
            }
            return TryParse(text, out info, out error);
        }
    }

    /// <summary>Reads the probe's "key=value" lines.</summary>
    internal static bool TryParse(string text, out VideoInfo info, out string error)
    {
        info = default;
        // Holds the kind of the stream being read; size and rate lines count only after a
        // "codec_type=video" line has set it.
        string type = "";
        bool video = false, audio = false;
        int width = 0, height = 0;
        double avg = 0, real = 0, duration = 0;
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            string key = line[..eq], value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_type":
                    // A second video stream must not overwrite the first one's values.
                    type = value == "video" && video ? "video2" : value;
                    // Set only after type is chosen: set earlier, the first video stream would
                    // itself become "video2" and its size would be skipped.
                    video |= value == "video";
                    audio |= value == "audio";
                    break;
                case "width" when type == "video":
                    // A value that does not parse leaves 0, which the size check below refuses.
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width);
                    break;
                case "height" when type == "video":
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
                    break;
                case "avg_frame_rate" when type == "video":
                    avg = Rate(value);
                    break;
                case "r_frame_rate" when type == "video":
                    real = Rate(value);
                    break;
                case "duration":
                    double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out duration);
                    break;
            }
        }
        if (!video)
        {
            error = "no video stream";
            return false;
        }
        // The limit also keeps VideoPlayer's int product in range: 4096 x 4096 x 4 is 67,108,864
        // bytes.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            error = $"frame size {width}x{height} is outside 1-{MaxSide} a side";
            return false;
        }
        // An average of "0/0" comes back from Rate as 0, so the stream's r_frame_rate is used
        // instead.
        double rate = avg > 0 ? avg : real;
        // Written as a negation so that NaN, which fails both comparisons, is refused too.
        if (!(rate > 0 && rate <= 240))
        {
            error = "no usable frame rate";
            return false;
        }
        info = new VideoInfo(width, height, rate, double.IsFinite(duration) && duration > 0 ? duration : 0, audio);
        error = "";
        return true;
    }

    /// <summary>
    /// Gives the text after the last line break: "a\nb" yields "b". When nothing follows it, the
    /// exit code is named instead.
    /// </summary>
    internal static string Tail(string errorText, int code)
    {
        string last = errorText.Length == 0 ? "" : errorText[(errorText.LastIndexOf('\n') + 1)..];
        return last.Length == 0 ? "exit code " + code.ToString(CultureInfo.InvariantCulture) : last;
    }

    /// <summary>
    /// Reads a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25.
    /// Unreadable text or a zero divisor gives 0, meaning no rate.
    /// </summary>
    private static double Rate(string value)
    {
        int slash = value.IndexOf('/');
        if (slash < 0)
            return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double r) ? r : 0;
        if (!double.TryParse(value[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            || !double.TryParse(value[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d == 0)
            return 0;
        return n / d;
    }
}

using System.Diagnostics;
using System.Globalization;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Video;

/// <summary>
/// A video location checked for the decoder: a local file given as "file:" + an absolute path that exists, or an
/// http or https URL. Every other form (relative paths, other schemes, options in disguise) is refused, and the
/// decoder's arguments are built as an argument list, never through a shell: nothing in the location can change
/// what the decoding process does. Each process may read only the protocols of its own location, and an https
/// location is opened only with the server's certificate checked against <see cref="CaFile"/> (the programs
/// do not check it by themselves).
/// </summary>
public sealed class VideoSource
{
    // Where Debian and its relatives keep the system's trusted certificates, then other distributions' places.
    private static readonly string[] s_systemCaFiles =
    [
        "/etc/ssl/certs/ca-certificates.crt",
        "/etc/pki/tls/certs/ca-bundle.crt",
        "/etc/ssl/cert.pem",
    ];

    static VideoSource() => ResetRegistry.Register("VideoSource.CaFile", () => CaFile = FindSystemCaFile(), ResetOrder.Engine);

    /// <summary>The decoding program (Debian's ffmpeg).</summary>
    public const string DecoderProgram = "ffmpeg";

    /// <summary>The probing program that comes with it.</summary>
    public const string ProbeProgram = "ffprobe";

    /// <summary>Audio is decoded at this rate, two channels.</summary>
    public const int AudioSampleRate = 44100;

    private readonly string? _caFile;

    private VideoSource(string input, string protocols, string display, string? caFile = null)
    {
        Input = input;
        Protocols = protocols;
        Display = display;
        _caFile = caFile;
    }

    /// <summary>The input argument given to the programs.</summary>
    public string Input { get; }

    /// <summary>The protocols the programs may open for this input.</summary>
    public string Protocols { get; }

    /// <summary>The location as logs name it.</summary>
    public string Display { get; }

    /// <summary>
    /// The PEM file of trusted certificates that https servers are checked against: "SSL_CERT_FILE" when set,
    /// else the system's file; null when there is none, and https locations are then refused.
    /// </summary>
    public static string? CaFile { get; set; } = FindSystemCaFile();

    /// <summary>The system's file of trusted certificates, or null.</summary>
    public static string? FindSystemCaFile()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable("SSL_CERT_FILE");
        if (!string.IsNullOrEmpty(fromEnvironment) && File.Exists(fromEnvironment))
            return fromEnvironment;
        foreach (string path in s_systemCaFiles)
        {
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Checks a location; false with the reason when it is refused.</summary>
    public static bool TryCreate(string? url, out VideoSource? source, out string error)
    {
        source = null;
        if (string.IsNullOrEmpty(url))
        {
            error = "no location given";
            return false;
        }
        if (url.AsSpan().IndexOfAny('\0', '\n', '\r') >= 0)
        {
            error = "the location holds control characters";
            return false;
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string path = url.Substring(5);
            if (!Path.IsPathFullyQualified(path) || Path.GetFullPath(path) != path)
            {
                error = $"'{url}' is not \"file:\" followed by a full, normalised path";
                return false;
            }
            if (!File.Exists(path))
            {
                error = $"'{path}' does not exist";
                return false;
            }
            source = new VideoSource("file:" + path, "file", path);
            error = "";
            return true;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !url.Contains(' ', StringComparison.Ordinal))
        {
            string protocols = uri.Scheme == Uri.UriSchemeHttps ? "https,tls,tcp,crypto" : "http,tcp";
            string? caFile = null;
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                caFile = CaFile;
                if (caFile == null || !File.Exists(caFile))
                {
                    error = $"'{url}' cannot be opened: there is no file of trusted certificates to check its server against";
                    return false;
                }
            }
            source = new VideoSource(uri.AbsoluteUri, protocols, uri.AbsoluteUri, caFile);
            error = "";
            return true;
        }
        error = $"'{url}' is neither \"file:\" with a full path nor an http or https URL";
        return false;
    }

    /// <summary>The probe: the first video stream's size and rates, the length, and the kinds of every stream.</summary>
    public ProcessStartInfo ProbeStart()
    {
        var start = NewStart(ProbeProgram);
        Add(start, "-v", "error", "-protocol_whitelist", Protocols);
        AddCertificateCheck(start);
        Add(start, "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
            "-of", "default=noprint_wrappers=1", Input);
        return start;
    }

    /// <summary>Frames as tightly packed RGBA rows, top first, on standard output.</summary>
    public ProcessStartInfo VideoStart()
    {
        var start = NewStart(DecoderProgram);
        Add(start, "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", Protocols);
        AddCertificateCheck(start);
        Add(start, "-i", Input, "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
        return start;
    }

    /// <summary>The first audio stream as interleaved 32-bit float stereo at <see cref="AudioSampleRate"/> on standard output.</summary>
    public ProcessStartInfo AudioStart()
    {
        var start = NewStart(DecoderProgram);
        Add(start, "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", Protocols);
        AddCertificateCheck(start);
        Add(start, "-i", Input, "-map", "0:a:0", "-vn", "-sn", "-f", "f32le", "-ac", "2", "-ar",
            AudioSampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1");
        return start;
    }

    // Input options: the TLS layer refuses a server whose certificate (name included) the CA file does not vouch for.
    private void AddCertificateCheck(ProcessStartInfo start)
    {
        if (_caFile != null)
            Add(start, "-tls_verify", "1", "-ca_file", _caFile);
    }

    private static ProcessStartInfo NewStart(string program) => new(program)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
        CreateNoWindow = true,
    };

    private static void Add(ProcessStartInfo start, params string[] arguments)
    {
        foreach (string a in arguments)
            start.ArgumentList.Add(a);
    }
}

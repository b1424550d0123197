using System.Diagnostics;

namespace Gorsel.Tests;

/// <summary>
/// Small video files made by ffmpeg for the tests, cached per process under the temporary folder: a clip is made
/// once from its lavfi source description and reused by every test that asks for it.
/// </summary>
public static class VideoClips
{
    private static readonly string s_folder = Path.Combine(Path.GetTempPath(), "gorsel-video-clips-" + Environment.ProcessId);
    private static readonly object s_gate = new();

    /// <summary>
    /// A clip named <paramref name="name"/> made with the arguments after "-y" (inputs, filters, codec); the
    /// output file is appended. Returns its full path.
    /// </summary>
    public static string Make(string name, params string[] arguments)
    {
        lock (s_gate)
        {
            Directory.CreateDirectory(s_folder);
            string path = Path.Combine(s_folder, name);
            if (File.Exists(path))
                return path;
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { "-v", "error", "-nostdin", "-y" })
                start.ArgumentList.Add(a);
            foreach (string a in arguments)
                start.ArgumentList.Add(a);
            start.ArgumentList.Add(path + ".part");
            using var p = Process.Start(start)!;
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"ffmpeg could not make {name}: {errors}");
            File.Move(path + ".part", path);
            return path;
        }
    }

    /// <summary>Red over blue, 32 × 32, 10 frames a second for <paramref name="seconds"/>, VP8 in WebM, every frame a key frame.</summary>
    public static string RedOverBlue(int seconds = 1) => Make($"red-blue-{seconds}.webm",
        "-f", "lavfi", "-i", $"color=c=red:s=32x16:r=10:d={seconds}", "-f", "lavfi", "-i", $"color=c=blue:s=32x16:r=10:d={seconds}",
        "-filter_complex", "vstack", "-c:v", "libvpx", "-b:v", "2M", "-g", "1", "-f", "webm");

    /// <summary>A grey test picture of a size with a sine tone, 10 frames a second for one second.</summary>
    public static string WithSound(int width, int height) => Make($"sound-{width}x{height}.webm",
        "-f", "lavfi", "-i", $"color=c=gray:s={width}x{height}:r=10:d=1", "-f", "lavfi", "-i", "sine=frequency=440:duration=1",
        "-c:v", "libvpx", "-b:v", "1M", "-c:a", "libvorbis", "-shortest", "-f", "webm");

    /// <summary>True while a process of that id runs.</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The first half of <paramref name="path"/>'s bytes, as a cut download would leave it.</summary>
    public static string Cut(string path)
    {
        lock (s_gate)
        {
            string cut = Path.Combine(s_folder, "cut-" + Path.GetFileName(path));
            if (!File.Exists(cut))
            {
                byte[] bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(cut, bytes.AsSpan(0, bytes.Length / 2).ToArray());
            }
            return cut;
        }
    }
}

using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Makes the Thai line-breaking dictionary ("config/th/thai_dictionary.txt", UTF-8, one word per line) from the
/// word trie of Debian's libthai-data, listed by "trietool" of libdatrie1-bin. The word list is LGPL data of the
/// system, so it is made at build time and never kept with the content.
/// </summary>
/// <param name="trieTool">The trietool executable.</param>
/// <param name="trieDir">The folder of the trie "thbrk.tri".</param>
public sealed class ThaiDictionarySource(string trieTool = "trietool", string trieDir = "/usr/share/libthai")
{
    /// <summary>Package path of the dictionary.</summary>
    public const string PackagePath = "config/th/thai_dictionary.txt";

    private const string TrieName = "thbrk";

    /// <summary>The dictionary file's bytes.</summary>
    /// <exception cref="BuildException">trietool or the trie is missing, or the list it prints is empty.</exception>
    public byte[] Make()
    {
        string trie = Path.Combine(trieDir, TrieName + ".tri");
        if (!File.Exists(trie))
            throw new BuildException($"{PackagePath}: the Thai word trie {trie} is missing; install libthai-data");
        var info = new ProcessStartInfo(trieTool)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { "-p", trieDir, TrieName, "list" })
            info.ArgumentList.Add(a);
        string listed;
        try
        {
            using var p = Process.Start(info) ?? throw new BuildException($"{PackagePath}: '{trieTool}' could not be started");
            var err = p.StandardError.ReadToEndAsync();
            listed = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new BuildException($"{PackagePath}: {trieTool} failed: {err.Result.Trim()}");
        }
        catch (Win32Exception ex)
        {
            throw new BuildException($"{PackagePath}: '{trieTool}' is not installed ({ex.Message}); install libdatrie1-bin", ex);
        }
        return Encoding.UTF8.GetBytes(ToWordList(listed));
    }

    /// <summary>trietool's listing ("word\tdata" lines) as one word per line ending in "\n".</summary>
    /// <exception cref="BuildException">The listing holds no word.</exception>
    public static string ToWordList(string listed)
    {
        var words = new StringBuilder(listed.Length);
        int count = 0;
        foreach (var raw in listed.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            int tab = line.IndexOf('\t');
            string word = tab >= 0 ? line[..tab] : line;
            if (word.Length == 0)
                continue;
            words.Append(word).Append('\n');
            count++;
        }
        if (count == 0)
            throw new BuildException($"{PackagePath}: the Thai word trie lists no word");
        return words.ToString();
    }
}

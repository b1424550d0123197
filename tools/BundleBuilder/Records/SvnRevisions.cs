using System.ComponentModel;
using System.Diagnostics;

namespace Gorsel.Tools.BundleBuilder.Records;

/// <summary>
/// Asks the Subversion client for a path's last-changed revision. An answer that is no number (outside a
/// working copy) is 0; without a client the answer is null (the record keeps its revision) and
/// <see cref="Available"/> turns false after the first failed start.
/// </summary>
public sealed class SvnRevisions(string client = "svn")
{
    /// <summary>False once the client could not be started.</summary>
    public bool Available { get; private set; } = true;

    /// <summary>The revision (0 when the client's answer is no number), or null when the client cannot be started.</summary>
    public int? LastChangedRevision(string path)
    {
        if (!Available || string.IsNullOrEmpty(path))
            return null;
        var info = new ProcessStartInfo(client)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // "--" keeps a path that starts with "-" from being read as an option.
        foreach (var a in new[] { "info", "--show-item", "last-changed-revision", "--", path })
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null)
            {
                Available = false;
                return null;
            }
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return int.TryParse(output.Trim(), out int rev) ? rev : 0;
        }
        catch (Win32Exception)
        {
            Available = false;
            return null;
        }
    }
}

using System.ComponentModel;
using System.Diagnostics;

namespace Gorsel.Tools.BundleBuilder.Records;

/// <summary>
/// Asks the Subversion client for a path's last-changed revision. Without a client (or outside a working
/// copy) the answer is null and <see cref="Available"/> turns false after the first failed start.
/// </summary>
public sealed class SvnRevisions(string client = "svn")
{
    /// <summary>False once the client could not be started.</summary>
    public bool Available { get; private set; } = true;

    /// <summary>The revision, or null when the client is missing or gives none.</summary>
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
            return int.TryParse(output.Trim(), out int rev) ? rev : null;
        }
        catch (Win32Exception)
        {
            Available = false;
            return null;
        }
    }
}

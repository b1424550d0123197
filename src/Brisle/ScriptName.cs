namespace Brisle;

/// <summary>
/// The rule for names a state loads scripts by (DoFile, dofile, loadfile, require): a name is relative to
/// the script folders and stays inside them, so neither an absolute path nor a ".." step can reach a file
/// elsewhere on the machine.
/// </summary>
public static class ScriptName
{
    /// <summary>Whether a name is relative (no root, no drive) and has no ".." step.</summary>
    public static bool IsInsideScriptFolders(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
            return true;
        if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':'))
            return false;
        foreach (Range step in name.AsSpan().SplitAny('/', '\\'))
        {
            if (name.AsSpan()[step].SequenceEqual(".."))
                return false;
        }
        return true;
    }

    /// <summary>The error text of a refused name.</summary>
    public static string RefusedMessage(string name) => $"cannot open {name}: only names inside the script folders can be loaded";
}

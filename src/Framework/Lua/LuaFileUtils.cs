using Gorsel.Engine.Core;
using System.Text;
using Brisle;

namespace Framework.Lua;

/// <summary>
/// The one loader through which every script chunk is read: an in-memory table of compiled chunks
/// by lower-case script key (filled from script bundles) and an ordered list of search patterns for
/// loose files ("?" stands for the script name without ".lua"). A development build prefers loose
/// files; a release build reading from bundles consults only the table. Main thread only.
/// </summary>
public class LuaFileUtils : IScriptLoader
{
    static LuaFileUtils()
    {
        ResetRegistry.Register("LuaFileUtils.Dispose", static () => _instance?.Dispose());
    }

    private static LuaFileUtils? _instance;

    /// <summary>A compiled chunk; an entry marked newest is only replaced by another newest one.</summary>
    public sealed record LuaBuffer(byte[] buffer, bool isNewest);

    /// <summary>The loader in use, created on first use and dropped by <see cref="Dispose"/>.</summary>
    public static LuaFileUtils Instance => _instance ??= new LuaFileUtils();

    /// <summary>Whether a loader currently exists (reading <see cref="Instance"/> would create one).</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>Scripts come from script bundles; copied from the configuration when the loader is created.</summary>
    public bool BeZip { get; set; }

    /// <summary>Search patterns in order.</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>Compiled chunks by script key.</summary>
    public Dictionary<string, LuaBuffer> ZipMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Creates a loader and makes it the instance.</summary>
    public LuaFileUtils()
    {
        _instance = this;
        BeZip = GameConfig.IsLoadFromBundle;
    }

    /// <summary>Adds a pattern at the front or the end; false and no change when it is listed already.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        if (SearchPaths.Contains(path))
            return false;
        if (front)
            SearchPaths.Insert(0, path);
        else
            SearchPaths.Add(path);
        return true;
    }

    /// <summary>Removes a listed pattern; false when it is not listed.</summary>
    public bool RemoveSearchPath(string path) => SearchPaths.Remove(path);

    /// <summary>Adds an absolute folder as the pattern "folder/?.lua".</summary>
    public bool AddSearchFolder(string folder, bool front = false)
    {
        string f = folder.Replace('\\', '/');
        if (!f.EndsWith('/'))
            f += "/";
        return AddSearchPath(f + "?.lua", front);
    }

    /// <summary>";" followed by every pattern, each followed by ";".</summary>
    public string GetPackagePath()
    {
        var sb = new StringBuilder(";");
        foreach (string p in SearchPaths)
            sb.Append(p).Append(';');
        return sb.ToString();
    }

    /// <summary>Stores a chunk under its key unless a newest entry is there and this one is not.</summary>
    public void AddLuaFileBuffer(string key, byte[] buffer, bool isNewest)
    {
        if (ZipMap.TryGetValue(key, out LuaBuffer? old) && old.isNewest && !isNewest)
            return;
        if (key.StartsWith("brisle/", StringComparison.Ordinal))
            key = key["brisle/".Length..];
        ZipMap[key] = new LuaBuffer(buffer, isNewest);
    }

    /// <summary>The loose file that answers the name, or null; an absolute name is returned as it is (with ".lua").</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        string name = StripLua(fileName);
        foreach (string pattern in SearchPaths)
        {
            string path = pattern.Replace("?", name);
            if (File.Exists(path))
                return path;
        }
        string compiled = LuaConst.luaBrDirRule.Replace("?", name);
        return File.Exists(compiled) ? compiled : null;
    }

    /// <summary>The chunk for the name from the source this build selects, or null (always for a name that is absolute or has a ".." step).</summary>
    public virtual byte[]? ReadFile(string fileName) => ReadChunk(fileName, out _);

    /// <summary>
    /// As <see cref="ReadFile"/>; <paramref name="mayBeBytecode"/> is true only for a chunk of the
    /// in-memory table, which holds the package's script bundles: a loose file is read as source text.
    /// </summary>
    public byte[]? ReadChunk(string fileName, out bool mayBeBytecode)
    {
        mayBeBytecode = false;
        // An absolute name or a ".." step would read a file from anywhere on the machine.
        if (!ScriptName.IsInsideScriptFolders(fileName))
            return null;
        if (!GameConfig.IsPublishVersion && !GameConfig.IsSubpackageOnlyMode)
        {
            string? path = FindFile(fileName);
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
                return File.ReadAllBytes(path);
            return ReadTrusted(fileName, out mayBeBytecode);
        }
        if (BeZip)
            return ReadTrusted(fileName, out mayBeBytecode);
        string? loose = FindFile(fileName);
        return !string.IsNullOrEmpty(loose) && File.Exists(loose) ? File.ReadAllBytes(loose) : null;
    }

    private byte[]? ReadTrusted(string fileName, out bool mayBeBytecode)
    {
        byte[]? chunk = ReadZipFile(fileName);
        mayBeBytecode = chunk != null;
        return chunk;
    }

    /// <summary>The chunk stored under the name's key (lower case, no ".lua"), or null.</summary>
    public byte[]? ReadZipFile(string fileName)
    {
        string key = fileName.ToLowerInvariant();
        if (key.EndsWith(".lua", StringComparison.Ordinal))
            key = key[..^4];
        return ZipMap.TryGetValue(key, out LuaBuffer? entry) ? entry.buffer : null;
    }

    /// <summary>The list of places searched, appended to "cannot open" errors (empty for a rooted name).</summary>
    public virtual string FindFileError(string fileName)
    {
        // A rooted name is never searched for; the "cannot open" text that this completes names it already.
        if (Path.IsPathRooted(fileName))
            return "";
        string name = StripLua(fileName);
        var sb = new StringBuilder();
        foreach (string pattern in SearchPaths)
            sb.Append("\n\tno file '").Append(pattern).Append('\'');
        sb.Replace("?", name);
        if (BeZip)
            sb.Append("\n\tno file '").Append(name).Append("' in ").Append(BundleNameOf(name));
        return sb.ToString();
    }

    private static string BundleNameOf(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash > 0 ? "lua_" + name[..slash].Replace('/', '_') + ".tavel3d" : "lua.tavel3d";
    }

    /// <summary>The platform folder name of the script resources.</summary>
    public string GetOSDir() => LuaConst.osDir;

    /// <summary>Drops the loader: the next use of <see cref="Instance"/> creates a fresh one.</summary>
    public virtual void Dispose()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        SearchPaths.Clear();
        ZipMap.Clear();
        GC.SuppressFinalize(this);
    }

    private static string StripLua(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
}

using System.Globalization;

namespace Gorsel.Tools.BundleBuilder.Records;

/// <summary>
/// The build records: for every source file that went into a bundle, its history of MD5s with times,
/// change counts and revisions, kept in "ArtBuildResource.log" (a tab-separated table) beside the package,
/// plus a history log per build that added or changed files. A build uses it to skip unchanged sources.
/// Keys are paths relative to <see cref="BaseDir"/> (the content folder, the build side's data folder)
/// with "/" separators. The record table lives at the data folder + "/../ResourcesBuildInfos/" + platform,
/// unless the build names another records folder.
/// </summary>
public class AssetVersionControl : IDisposable
{
    /// <summary>Name of the records folder beside the data folder.</summary>
    public const string RecordsFolderName = "ResourcesBuildInfos";

    /// <summary>File name of the record table.</summary>
    public const string RecordTableName = "ArtBuildResource.log";

    private static readonly string[] s_recordColumns = ["AssetPath", "AssetMD5", "AssetDateTime", "ChangeCount", "LastChangedRevision"];
    private static readonly string[] s_historyColumns = ["Op", "AssetPath", "AssetMD5", "AssetDateTime", "ChangeCount", "LastChangedRevision"];

    private readonly string _recordsDir;
    private readonly SvnRevisions _svn;
    private readonly Dictionary<string, BuildRecord> _newAbBuildVersion = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BuildRecord> _updateAbBuildVersion = new(StringComparer.Ordinal);
    private readonly DateTime _started = DateTime.Now;

    /// <summary>
    /// Reads the record table of a platform (an empty history when there is none). Without
    /// <paramref name="recordsRoot"/> the records folder is the one beside <paramref name="baseDir"/>.
    /// </summary>
    public AssetVersionControl(string baseDir, string? recordsRoot, string platform, bool rebuild = false, SvnRevisions? svn = null)
    {
        BaseDir = baseDir;
        IsRebuild = rebuild;
        DataPath = baseDir;
        PlatformName = platform;
        _recordsDir = Path.Combine(recordsRoot ?? DefaultRecordsRoot(baseDir), platform);
        _svn = svn ?? new SvnRevisions();
        Current = this;
        Read();
    }

    /// <summary>The instance in use, or null.</summary>
    public static AssetVersionControl? Current { get; private set; }

    /// <summary>The build side's data folder (the content folder of the last build; the working folder's "content" before one).</summary>
    public static string DataPath { get; set; } = Path.Combine(Directory.GetCurrentDirectory(), "content");

    /// <summary>The build platform of the last build ("Windows" before one).</summary>
    public static string PlatformName { get; set; } = "Windows";

    /// <summary>The records folder beside a data folder: data folder + "/../ResourcesBuildInfos".</summary>
    public static string DefaultRecordsRoot(string dataPath) =>
        Path.GetFullPath(Path.Combine(dataPath, "..", RecordsFolderName));

    /// <summary>The record table's path: the instance's in use, else the one beside <see cref="DataPath"/> for <see cref="PlatformName"/>.</summary>
    public static string GetBuildVersionTab() =>
        Current?.RecordTablePath ?? Path.Combine(DefaultRecordsRoot(DataPath), PlatformName, RecordTableName);

    /// <summary>Nothing without an instance; else <see cref="MarkRecord"/>.</summary>
    public static void TryMarkRecord(string strKey) => Current?.MarkRecord(strKey);

    /// <summary>False without an instance; else whether the key has a history.</summary>
    public static bool TryCheckExistRecord(string strKey) => Current is not null && Current.StoreBuildVersion.ContainsKey(strKey);

    /// <summary>True without an instance; else whether the instance rebuilds everything.</summary>
    public static bool TryIsRebuild() => Current is null || Current.IsRebuild;

    /// <summary>Folder the keys are relative to.</summary>
    public string BaseDir { get; }

    /// <summary>Every existing source counts as needing a build.</summary>
    public bool IsRebuild { get; }

    /// <summary>Each file's history, oldest first.</summary>
    public Dictionary<string, List<BuildRecord>> StoreBuildVersion { get; } = new(StringComparer.Ordinal);

    /// <summary>The history map (<see cref="StoreBuildVersion"/>).</summary>
    public Dictionary<string, List<BuildRecord>> BuildRecords => StoreBuildVersion;

    /// <summary>Files marked in this run.</summary>
    public Dictionary<string, BuildRecord> InstanceBuildVersion { get; } = new(StringComparer.Ordinal);

    /// <summary>Files marked in this run, in order.</summary>
    public List<string> BuildedList { get; } = [];

    /// <summary>Path of the record table.</summary>
    public string RecordTablePath => Path.Combine(_recordsDir, RecordTableName);

    /// <summary>Path of this run's history log.</summary>
    public string HistoryLogPath => Path.Combine(_recordsDir, "History",
        string.Format(CultureInfo.InvariantCulture, "Log_{0}_{1}_{2}__{3}h_{4}m.log", _started.Year, _started.Month, _started.Day, _started.Hour, _started.Minute));

    /// <summary>The latest recorded MD5, or "" without history.</summary>
    public string GetAssetLastBuildMd5(string key) => Latest(key)?.MD5 ?? "";

    /// <summary>True without an instance; else the build check of the file.</summary>
    public static bool TryCheckFileBuild(string key) => Current is null || Current.DoCheckBuild(key);

    /// <summary>True without an instance; else whether any file (or its ".meta" companion) needs a build.</summary>
    public static bool TryCheckNeedBuildWithMeta(IEnumerable<string> keys) => Current is null || Current.CheckFileBuildWithMeta(keys);

    /// <summary>Marks the built files with their current content (nothing without an instance).</summary>
    public static void TryMarkBuildVersion(IEnumerable<string>? keys) => Current?.MarkBuildVersion(keys);

    /// <summary>Whether any file or its companion needs a build.</summary>
    public bool CheckFileBuildWithMeta(IEnumerable<string> keys)
    {
        foreach (var k in keys)
        {
            if (DoCheckBuild(k) || DoCheckBuild(k + ".meta"))
                return true;
        }
        return false;
    }

    /// <summary>The build check of one file.</summary>
    public bool DoCheckBuild(string key)
    {
        string full = Full(key);
        if (!File.Exists(full))
            return false;
        if (InstanceBuildVersion.ContainsKey(key))
            return false;
        if (IsRebuild)
            return true;
        var latest = Latest(key);
        return latest is null || latest.MD5 != FileWrites.Md5File(full);
    }

    /// <summary>Records a value-less record for a key (a build step that is no file), counting it as marked in this run.</summary>
    public void MarkRecord(string strKey)
    {
        var record = new BuildRecord();
        InstanceBuildVersion[strKey] = record;
        if (!StoreBuildVersion.TryGetValue(strKey, out var list))
            StoreBuildVersion[strKey] = list = [];
        list.Add(record);
        BuildedList.Add(strKey);
    }

    /// <summary>Records the current content of the files.</summary>
    public void MarkBuildVersion(IEnumerable<string>? keys)
    {
        if (keys is null)
            return;
        foreach (var key in keys)
        {
            string md5 = FileWrites.Md5File(Full(key));
            var latest = Latest(key);
            if (latest is not null)
            {
                if (latest.MD5 != md5)
                {
                    var record = new BuildRecord();
                    record.Mark(md5);
                    record.ChangeCount = latest.ChangeCount + 1;
                    Append(key, record);
                    _updateAbBuildVersion[key] = latest;
                }
                InstanceBuildVersion[key] = latest;
            }
            else
            {
                var record = new BuildRecord();
                record.Mark(md5);
                Append(key, record);
                _newAbBuildVersion[key] = record;
                InstanceBuildVersion[key] = record;
            }

            string meta = key + ".meta";
            if (File.Exists(Full(meta)))
            {
                string metaMd5 = FileWrites.Md5File(Full(meta));
                var m = Latest(meta);
                if (m is null)
                {
                    m = new BuildRecord();
                    m.Mark(metaMd5);
                }
                else if (m.MD5 != metaMd5)
                {
                    m.Mark(metaMd5);
                }
                InstanceBuildVersion[meta] = m;
                // A companion's record is marked in place; appending it again would write one more
                // identical row to the table on every rebuild.
                if (StoreBuildVersion.TryGetValue(meta, out var history) && history.Contains(m))
                    m.LastChangedRevision = _svn.LastChangedRevision(Full(meta)) ?? m.LastChangedRevision;
                else
                    Append(meta, m);
            }
            BuildedList.Add(key);
        }
    }

    /// <summary>Writes the record table and the history log, and clears <see cref="Current"/>.</summary>
    public void Dispose()
    {
        Write();
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    private BuildRecord? Latest(string key)
    {
        if (!StoreBuildVersion.TryGetValue(key, out var list) || list.Count == 0)
            return null;
        var best = list[0];
        foreach (var r in list)
        {
            if (r.CompareTo(best) > 0)
                best = r;
        }
        return best;
    }

    private void Append(string key, BuildRecord record)
    {
        if (!StoreBuildVersion.TryGetValue(key, out var list))
            StoreBuildVersion[key] = list = [];
        record.LastChangedRevision = _svn.LastChangedRevision(Full(key)) ?? record.LastChangedRevision;
        list.Add(record);
    }

    private string Full(string key) => Path.Combine(BaseDir, key);

    private void Read()
    {
        BuildedList.Clear();
        if (!File.Exists(RecordTablePath))
            return;
        var table = TabTable.Parse(File.ReadAllText(RecordTablePath));
        if (table is null)
            return;
        foreach (var row in table.Rows)
        {
            string path = table.Get(row, "AssetPath");
            if (path.StartsWith("[[", StringComparison.Ordinal))
                path = path.Replace("[[", "", StringComparison.Ordinal);
            if (path == "#END" || path.Length == 0)
                continue;
            var record = new BuildRecord
            {
                MD5 = table.Get(row, "AssetMD5"),
                DateTime = table.Get(row, "AssetDateTime"),
                ChangeCount = ParseInt(table.Get(row, "ChangeCount")) ?? 0,
                LastChangedRevision = ParseInt(table.Get(row, "LastChangedRevision")) ?? 0,
            };
            if (!StoreBuildVersion.TryGetValue(path, out var list))
                StoreBuildVersion[path] = list = [];
            list.Add(record);
        }
        foreach (var list in StoreBuildVersion.Values)
            list.Sort((a, b) => a.CompareTo(b));
    }

    private void Write()
    {
        var table = new TabTable(s_recordColumns, ["", "", "", "", ""]);
        foreach (var (path, list) in StoreBuildVersion)
        {
            for (int i = list.Count - 1; i >= 0; i--)
                table.Add(Row(i == list.Count - 1 ? "[[" + path : path, list[i]));
            table.Add("#END", "", "", "", "");
        }
        FileWrites.WriteAtomic(RecordTablePath, table.ToText());

        if (_newAbBuildVersion.Count == 0 && _updateAbBuildVersion.Count == 0)
            return;
        var log = new TabTable(s_historyColumns, ["", "", "", "", "", ""]);
        if (_newAbBuildVersion.Count > 0)
        {
            log.Add("新增" + _newAbBuildVersion.Count + "个资源", "", "", "", "", "");
            foreach (var (path, r) in _newAbBuildVersion)
                log.Add(["+", .. Row(path, r)]);
        }
        if (_updateAbBuildVersion.Count > 0)
        {
            log.Add("修改" + _updateAbBuildVersion.Count + "个资源", "", "", "", "", "");
            foreach (var (path, r) in _updateAbBuildVersion)
                log.Add(["=", .. Row(path, r)]);
        }
        FileWrites.WriteAtomic(HistoryLogPath, log.ToText());
    }

    private static string[] Row(string path, BuildRecord r) =>
        [path, r.MD5 ?? "", r.DateTime, r.ChangeCount.ToString(CultureInfo.InvariantCulture),
            r.LastChangedRevision.ToString(CultureInfo.InvariantCulture)];

    private static int? ParseInt(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? (int)f : null;
}

using System.Collections;
using System.Globalization;
using System.Text;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.DebugTools;

/// <summary>
/// Counts, frame by frame, the native functions the scripts report calling
/// (<see cref="AddNewMethodNameDic"/>) and the native-to-script calls (<see cref="MNativeCallLuaCount"/>),
/// keeping the last <see cref="MaxHistoryFrames"/> frames that had calls. Disabling it writes the history
/// as "LuaCallInfo.csv" in "LuaCallCount/LuaCallInfo{time tag}" of the app-data folder. A developer places
/// it; development builds only write. Main thread.
/// </summary>
public sealed class CallCountPerFrameDataManager : Component
{
    /// <summary>Width of a shrunk frame picture.</summary>
    public const int SCREENTEXTUREWIDTH = 300;

    /// <summary>Height of a shrunk frame picture.</summary>
    public const int SCREENTEXTUREHEIGHT = 169;

    /// <summary>Tries of <see cref="ScaleTheTexture"/> before it gives up.</summary>
    public const int MaxScaleTries = 50;

    /// <summary>The column titles of the CSV file.</summary>
    public const string CsvHeader = "帧数,Lua调用C#的函数,总调用的次数,C#调用Lua的次数\n";

    private static readonly WaitSeconds s_retryWait = new(0.1f);

    /// <summary>The frames of history kept (the oldest are dropped first); 18,000 is ten minutes at 30 frames a second.</summary>
    public int MaxHistoryFrames = 18000;

    /// <summary>Frame number → that frame's per-function table.</summary>
    public readonly Dictionary<int, Dictionary<string, CallMethodInfo>> mCallCountInfoDicPerFrame = [];

    /// <summary>Frame number → native-to-script calls in that frame.</summary>
    public readonly Dictionary<int, int> mCallLuaCountInfoDicPerFrame = [];

    /// <summary>The table of the frame under way.</summary>
    public Dictionary<string, CallMethodInfo> mCallInfoDicPerMethod = new(StringComparer.Ordinal);

    // Dictionary order is not kept across removals, so the stored frames keep their own order.
    private readonly Queue<int> _frames = new();

    /// <summary>Time tag of this run, fixed when the component wakes (for example 2024Y3M5D14H7M9S).</summary>
    public string currentTime = "";

    static CallCountPerFrameDataManager()
    {
        ResetRegistry.Register("CallCountPerFrameDataManager.Current", static () => Current = null);
    }

    /// <summary>The counter that woke last.</summary>
    public static CallCountPerFrameDataManager? Current { get; private set; }

    /// <summary>Native-to-script calls counted in the frame under way.</summary>
    public int MNativeCallLuaCount { get; set; }

    /// <summary>The dump folder of this run.</summary>
    public string DumpFolder => ResourceModule.GetAppDataPath() + "/LuaCallCount/LuaCallInfo" + currentTime;

    /// <summary>The CSV file of this run.</summary>
    public string CsvPath => DumpFolder + "/LuaCallInfo.csv";

    /// <summary>The frame numbers stored, oldest first.</summary>
    public IReadOnlyCollection<int> StoredFrames => _frames;

    protected override void OnCreate()
    {
        Current = this;
        DateTime now = DateTime.Now;
        currentTime = string.Create(CultureInfo.InvariantCulture, $"{now.Year}Y{now.Month}M{now.Day}D{now.Hour}H{now.Minute}M{now.Second}S");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
            Current = null;
    }

    /// <summary>Reports one script-to-native call of <c>info.FuncName</c> in the frame under way.</summary>
    public void AddNewMethodNameDic(CallMethodInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (mCallInfoDicPerMethod.TryGetValue(info.FuncName, out CallMethodInfo? entry))
        {
            entry.ByCallCount++;
            return;
        }
        info.ByCallCount = 1;
        mCallInfoDicPerMethod[info.FuncName] = info;
    }

    protected override void OnUpdate()
    {
        int frame = Time.FrameCount;
        if (mCallInfoDicPerMethod.Count > 0)
        {
            Store(frame);
            int total = 0;
            foreach (CallMethodInfo info in mCallInfoDicPerMethod.Values)
                total += info.ByCallCount;
            if (total > 9)
                EnsureDumpFolder();
            mCallInfoDicPerMethod = new Dictionary<string, CallMethodInfo>(StringComparer.Ordinal);
        }
        if (frame % 10 == 0)
            EnsureDumpFolder();
        MNativeCallLuaCount = 0;
    }

    private void Store(int frame)
    {
        if (!mCallCountInfoDicPerFrame.ContainsKey(frame))
            _frames.Enqueue(frame);
        mCallCountInfoDicPerFrame[frame] = mCallInfoDicPerMethod;
        mCallLuaCountInfoDicPerFrame[frame] = MNativeCallLuaCount;
        while (_frames.Count > Math.Max(1, MaxHistoryFrames))
        {
            int oldest = _frames.Dequeue();
            mCallCountInfoDicPerFrame.Remove(oldest);
            mCallLuaCountInfoDicPerFrame.Remove(oldest);
        }
    }

    private void EnsureDumpFolder()
    {
        if (Debug.isDebugBuild)
            Directory.CreateDirectory(DumpFolder);
    }

    protected override void OnDisable()
    {
        StopAllTasks();
        if (!DevelopmentBuild.Allows(nameof(CallCountPerFrameDataManager)))
            return;
        try
        {
            Directory.CreateDirectory(DumpFolder);
            AtomicFile.WriteAllText(CsvPath, ComposeCsv());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"DEBUG: CallCountPerFrameDataManager: writing '{CsvPath}' failed: {e.Message}");
        }
    }

    /// <summary>The CSV text of the whole stored history.</summary>
    public string ComposeCsv()
    {
        var sb = new StringBuilder(CsvHeader);
        foreach (int frame in _frames)
        {
            sb.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(',');
            int total = 0;
            foreach (CallMethodInfo info in mCallCountInfoDicPerFrame[frame].Values)
            {
                sb.Append(info.FuncName).Append(':').Append(info.ByCallCount.ToString(CultureInfo.InvariantCulture)).Append(';');
                total += info.ByCallCount;
            }
            sb.Append(',').Append(total.ToString(CultureInfo.InvariantCulture));
            sb.Append(',').Append(mCallLuaCountInfoDicPerFrame[frame].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Shrinks the frame picture at <paramref name="path"/> (inside the data or cache folder) to
    /// <see cref="SCREENTEXTUREWIDTH"/> × <see cref="SCREENTEXTUREHEIGHT"/> in place, trying every 0.1 s
    /// until the file loads, at most <see cref="MaxScaleTries"/> times; then it gives up with a warning.
    /// </summary>
    public IEnumerator ScaleTheTexture(string path)
    {
        string? full = DataFolderPath.Resolve(path.Replace('/', Path.DirectorySeparatorChar), out string? error);
        if (full is null)
        {
            EngineLog.Warning($"DEBUG: CallCountPerFrameDataManager.ScaleTheTexture: {error}; nothing scaled");
            yield break;
        }
        for (int attempt = 1; attempt <= MaxScaleTries; attempt++)
        {
            Texture2D? scaled = loadFromFile(full, SCREENTEXTUREWIDTH, SCREENTEXTUREHEIGHT);
            if (scaled is not null)
            {
                EngineUtils.SaveTexture(scaled, full);
                yield break;
            }
            if (attempt < MaxScaleTries)
                yield return s_retryWait;
        }
        EngineLog.Warning($"DEBUG: CallCountPerFrameDataManager.ScaleTheTexture: '{full}' could not be loaded in {MaxScaleTries} tries; given up");
    }

    /// <summary>The picture file decoded and rescaled, or null when it is missing or not a picture.</summary>
    public static Texture2D? loadFromFile(string filename, int width, int height)
    {
        if (!File.Exists(filename))
            return null;
        try
        {
            return resize(Texture2D.Decode(Path.GetFileName(filename), File.ReadAllBytes(filename)), width, height);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A new RGBA texture of the given size, sampled from <paramref name="source"/> by linear interpolation.</summary>
    public static Texture2D resize(Texture2D source, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float v = height == 1 ? 0f : (float)y / (height - 1) * (source.Height - 1);
            for (int x = 0; x < width; x++)
            {
                float u = width == 1 ? 0f : (float)x / (width - 1) * (source.Width - 1);
                var c = Bilinear(source, u, v);
                int i = (y * width + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = c.A;
            }
        }
        return new Texture2D(source.Name, width, height, TextureFormat.RGBA32, pixels);
    }

    private static (byte R, byte G, byte B, byte A) Bilinear(Texture2D source, float u, float v)
    {
        int x0 = (int)u, y0 = (int)v;
        int x1 = Math.Min(x0 + 1, source.Width - 1), y1 = Math.Min(y0 + 1, source.Height - 1);
        float fx = u - x0, fy = v - y0;
        var a = source.GetPixel(x0, y0);
        var b = source.GetPixel(x1, y0);
        var c = source.GetPixel(x0, y1);
        var d = source.GetPixel(x1, y1);
        static byte Mix(float p, float q, float r, float s, float fx, float fy) =>
            (byte)Math.Clamp(MathF.Round(((p * (1 - fx) + q * fx) * (1 - fy) + (r * (1 - fx) + s * fx) * fy) * 255f), 0f, 255f);
        return (Mix(a.R, b.R, c.R, d.R, fx, fy), Mix(a.G, b.G, c.G, d.G, fx, fy), Mix(a.B, b.B, c.B, d.B, fx, fy), Mix(a.A, b.A, c.A, d.A, fx, fy));
    }
}

using System.Collections;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.DebugTools;
using Framework.Lua;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Graphics;

namespace Framework.Localization.RunTimeTool;

/// <summary>
/// The run-time text checker for testers of translated builds. While it runs, each queued text widget
/// is examined <see cref="FrameGap"/> frames later (hidden ones once they show) for an untranslated error
/// code and for a text that does not fit its box. Each new finding, remembered by its displayed text, is
/// appended as a JSON line to the record file, framed in magenta on a screenshot and handed to
/// "DebugProgramTemp.logTextCheckInfo". The switch is the preference "EnableLocalizaitonTextCheck".
/// Development builds only: a release build creates nothing and the switch reads false. Main thread.
/// </summary>
[LuaBind]
public sealed partial class TextCheckManager : Component
{
    /// <summary>The preference key of the switch.</summary>
    [LuaIgnore]
    public const string PreferenceKey = "EnableLocalizaitonTextCheck";

    /// <summary>Frames between queueing a text and checking it.</summary>
    [LuaIgnore]
    public const int FrameGap = 20;

    /// <summary>Name of the manager's scene object.</summary>
    [LuaIgnore]
    public const string ObjectName = "文本检查";

    /// <summary>The answer of <see cref="SwitchCheck"/> when it switched the check off.</summary>
    [LuaIgnore]
    public const string ClosedMessage = "文本检查已保持关闭，直到主动打开";

    /// <summary>The answer of <see cref="SwitchCheck"/> when it switched the check on.</summary>
    [LuaIgnore]
    public const string OpenedMessage = "文本检查已保持开启，直到主动关闭";

    private const string ToolName = "TextCheckManager";
    private static readonly string[] s_errorTags = ["error:", "err:"];
    private static readonly Func<Text, string?>[] s_checks = [CheckTextError, CheckTextWarp];

    private static TextCheckManager? s_instance;
    private static bool s_cachedSwitch;

    static TextCheckManager()
    {
        ResetRegistry.Register("TextCheckManager.Instance", static () =>
        {
            s_instance = null;
            s_cachedSwitch = false;
        });
    }

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Dictionary<string, TextSet> _record = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Text> _pool = [];
    private readonly Dictionary<int, List<int>> _schedule = [];
    private readonly List<int> _inactive = [];
    private readonly Stack<List<int>> _spareSets = new();

    // Scratch of the per-frame pass, reused so that a pass with nothing due allocates nothing.
    private readonly List<int> _keys = [];
    private readonly List<int> _removals = [];
    private readonly List<int> _checkList = [];
    private readonly List<int> _dueNow = [];
    private readonly List<KeyValuePair<string, TextSet>> _batch = [];
    private readonly List<Rect> _rects = [];

    private FrameTask? _loop;

    /// <summary>Set while a <see cref="CheckThis"/> marker is enabled: each batch also logs its summary.</summary>
    public bool LogOtherInfo;

    /// <summary>The objects with findings, each once, the latest last (for inspection while debugging).</summary>
    [LuaIgnore]
    public readonly List<SceneObject> errorTexts = [];

    /// <summary>Whether a manager exists.</summary>
    [LuaIgnore]
    public static bool HasInstance => EngineObject.IsAlive(s_instance);

    /// <summary>Whether the per-frame pass still runs (an I/O failure stops it).</summary>
    [LuaIgnore]
    public bool IsChecking => _loop is { IsRunning: true };

    /// <summary>Components held for checking (only while queued or waiting to show).</summary>
    [LuaIgnore]
    public int PooledCount => _pool.Count;

    /// <summary>
    /// The manager, created (with its scene object, a new log folder and the debug script
    /// "Debug/Modules/DebugProgramTemp") when there is none; null in a release build.
    /// </summary>
    public static TextCheckManager? Instance
    {
        get
        {
            if (EngineObject.IsAlive(s_instance))
                return s_instance;
            if (!DevelopmentBuild.Allows(ToolName))
                return null;
            var holder = new SceneObject(ObjectName);
            s_instance = holder.AddComponent<TextCheckManager>();
            TextCheckUtil.InitPath();
            ScriptCall.RunFile(LuaModule.RunningMainState, "Debug/Modules/DebugProgramTemp", "DEBUG");
            return s_instance;
        }
    }

    /// <summary>The stored switch (a preference above 0); always false in a release build. Writing stores it at once.</summary>
    public static bool EnableCheck
    {
        get
        {
            if (!Debug.isDebugBuild)
                return false;
            s_cachedSwitch = Preferences.GetInt(PreferenceKey, 0) > 0;
            return s_cachedSwitch;
        }
        set
        {
            if (!DevelopmentBuild.Allows(ToolName))
                return;
            Preferences.SetInt(PreferenceKey, value ? 1 : 0);
            Preferences.Save();
            s_cachedSwitch = value;
        }
    }

    /// <summary>Switches the check off when a manager exists (destroying it), else on (creating one); answers what it did.</summary>
    public static string SwitchCheck()
    {
        if (HasInstance)
        {
            EnableCheck = false;
            DestroyInstance();
            return ClosedMessage;
        }
        if (!Debug.isDebugBuild)
        {
            DevelopmentBuild.Allows(ToolName);
            return ClosedMessage;
        }
        _ = EnableCheck;
        EnableCheck = true;
        _ = Instance;
        return OpenedMessage;
    }

    /// <summary>Destroys a running manager, then creates a new one when the stored switch is on.</summary>
    public static void ReSetByLocalEnable()
    {
        DestroyInstance();
        if (EnableCheck)
            _ = Instance;
    }

    private static void DestroyInstance()
    {
        if (s_instance is { } manager && EngineObject.IsAlive(manager))
        {
            manager.StopAllTasks();
            EngineObject.DestroyImmediate(manager.SceneObject);
        }
        s_instance = null;
    }

    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(s_instance) && !ReferenceEquals(s_instance, this))
        {
            EngineObject.Destroy(this);
            return;
        }
        s_instance = this;
        s_cachedSwitch = true;
        SceneManager.DontDestroyOnLoad(SceneObject);
        _loop = StartTask(PassEveryFrame());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Every finding so far, keyed by the displayed text.</summary>
    public Dictionary<string, TextSet> GetRecord() => _record;

    /// <summary>Queues a text widget: checked <see cref="FrameGap"/> frames from now when shown, else once it shows.</summary>
    public void AddTask(Text? textCmp)
    {
        if (!EngineObject.IsAlive(textCmp))
            return;
        int id = textCmp!.InstanceId;
        _pool[id] = textCmp;
        if (textCmp.SceneObject.ActiveInHierarchy)
            Schedule(Time.FrameCount + FrameGap, id);
        else if (!_inactive.Contains(id))
            _inactive.Add(id);
    }

    private void Schedule(int frame, int id)
    {
        if (!_schedule.TryGetValue(frame, out List<int>? set))
        {
            set = _spareSets.Count > 0 ? _spareSets.Pop() : [];
            _schedule[frame] = set;
        }
        if (!set.Contains(id))
            set.Add(id);
    }

    private void Unschedule(int frame)
    {
        if (_schedule.Remove(frame, out List<int>? set))
        {
            set.Clear();
            _spareSets.Push(set);
        }
    }

    private IEnumerator PassEveryFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            try
            {
                Pass(Time.FrameCount);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"DEBUG: TextCheckManager: writing the findings failed, checking stops: {e.Message}");
                yield break;
            }
        }
    }

    /// <summary>One pass of the checker at the end of frame <paramref name="frame"/>.</summary>
    [LuaIgnore]
    public void Pass(int frame)
    {
        if (_schedule.Count == 0 && _inactive.Count == 0)
            return;
        _keys.Clear();
        _removals.Clear();
        foreach (int key in _schedule.Keys)
            _keys.Add(key);
        for (int k = 0; k < _keys.Count; k++)
        {
            int key = _keys[k];
            if (key > frame)
                continue;
            List<int> set = _schedule[key];
            if (key < frame)
            {
                for (int i = 0; i < set.Count; i++)
                    AddInactive(set[i]);
                Unschedule(key);
                continue;
            }
            _checkList.Clear();
            for (int i = 0; i < set.Count; i++)
            {
                int id = set[i];
                if (_pool.TryGetValue(id, out Text? text) && EngineObject.IsAlive(text) && text.SceneObject.ActiveInHierarchy)
                {
                    _checkList.Add(id);
                    _removals.Add(id);
                }
                else
                {
                    AddInactive(id);
                }
            }
            Unschedule(key);
            CheckAll(_checkList);
        }
        for (int i = 0; i < _inactive.Count; i++)
        {
            int id = _inactive[i];
            if (!_pool.TryGetValue(id, out Text? text) || !EngineObject.IsAlive(text))
            {
                _removals.Add(id);
                _pool.Remove(id);
            }
            else if (text.SceneObject.ActiveInHierarchy)
            {
                Schedule(frame + FrameGap, id);
            }
        }
        for (int i = 0; i < _removals.Count; i++)
            _inactive.Remove(_removals[i]);
        // A checked component that is neither waiting nor scheduled again leaves the pool.
        for (int i = 0; i < _checkList.Count; i++)
        {
            int id = _checkList[i];
            if (!_inactive.Contains(id) && !IsScheduled(id))
                _pool.Remove(id);
        }
        _checkList.Clear();
    }

    private void AddInactive(int id)
    {
        if (!_inactive.Contains(id))
            _inactive.Add(id);
    }

    private bool IsScheduled(int id)
    {
        foreach (List<int> set in _schedule.Values)
        {
            if (set.Contains(id))
                return true;
        }
        return false;
    }
}

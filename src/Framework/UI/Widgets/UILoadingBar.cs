using System.Collections;
using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// Moves a slider, or a progress transition, smoothly toward a target the scripts give: it runs ahead to a
/// wait rate in a minimum run time while the real progress lags, then creeps, runs at 1 per second (at most
/// 0.03 a frame) once the target passes it, and calls a script function once when it reaches 1. The bar
/// runs on unscaled time, so a loading screen shown while the game is paused (time scale 0) still ends.
/// Its task runs on this component and stops when the object is deactivated. Main thread.
/// </summary>
public sealed class UILoadingBar : Component
{
    /// <summary>Default speed, fill units per second.</summary>
    public const float defV = 1f;

    /// <summary>Largest increase in one step (one frame).</summary>
    public float defMaxRate = 0.03f;

    [NonCloned] private Slider? tgtBar;
    [NonCloned] private UITransHelperProgress? tgtPro;
    [NonCloned] private FrameTask? mc;
    [NonCloned] private LuaTable? luaObj;
    [NonCloned] private LuaFunction? finishFunc;
    private float tgtValue;
    private float preUpdateTime;
    private float minRunTime;
    private float waitR;
    private float avgV;
    private float _rate;

    /// <summary>The rate the running bar shows (0 before the first run).</summary>
    public float Rate => _rate;

    /// <summary>The target given by the scripts.</summary>
    public float TargetValue => tgtValue;

    /// <summary>Speed while running ahead: the wait rate / the minimum run time, 1 when either is 0.</summary>
    public float AverageSpeed => avgV;

    /// <summary>True while the bar task runs.</summary>
    public bool IsRunning => mc is { IsRunning: true };

    /// <summary>
    /// Sets the bar up and, on an active object, restarts it from 0. <paramref name="finish"/> is called once,
    /// with <paramref name="table"/>, when the bar reaches 1; a finish function given before is dropped.
    /// </summary>
    public void Setting(LuaTable? table, float waitRate, float minimumRunTime, LuaFunction? finish)
    {
        luaObj = table;
        minRunTime = minimumRunTime;
        waitR = waitRate;
        if (!ReferenceEquals(finishFunc, finish))
            finishFunc?.Dispose();
        finishFunc = finish;
        avgV = waitRate == 0f || minimumRunTime == 0f ? 1f : waitRate / minimumRunTime;
        if (!SceneObject.ActiveInHierarchy)
            return;
        if (mc is not null)
            StopTask(mc);
        Show(0f);
        mc = StartTask(Run());
    }

    /// <summary>Sets the target; exactly 0 also shows 0 at once (a running bar shows its own rate again next frame).</summary>
    public void SetValue(float value)
    {
        if (value == 0f)
            Show(0f);
        tgtValue = value;
    }

    protected override void OnCreate()
    {
        tgtBar = SceneObject.GetComponent<Slider>();
        tgtPro = SceneObject.GetComponent<UITransHelperProgress>();
    }

    protected override void OnDestroy()
    {
        finishFunc?.Dispose();
        finishFunc = null;
        luaObj = null;
    }

    private IEnumerator Run()
    {
        float r = 0f;
        _rate = 0f;
        preUpdateTime = Time.UnscaledTime;
        while (true)
        {
            if (r >= 1f)
            {
                Show(1f);
                mc = null;
                Finish();
                yield break;
            }
            float now = Time.UnscaledTime;
            float dt = now - preUpdateTime;
            float v;
            if (r < waitR)
                v = tgtValue < waitR ? avgV : defV;
            else
                v = tgtValue > r ? 1f : (1f - r) / 10f / 3f;
            r += MathF.Min(defMaxRate, dt * v);
            preUpdateTime = now;
            _rate = r;
            Show(r);
            yield return null;
        }
    }

    private void Finish()
    {
        LuaFunction? f = finishFunc;
        finishFunc = null;
        ScriptCall.CallOnce(f, "UI", luaObj);
    }

    private void Show(float value)
    {
        if (tgtBar is not null && EngineObject.IsAlive(tgtBar))
            tgtBar.Value = value;
        if (tgtPro is not null && EngineObject.IsAlive(tgtPro))
            tgtPro.SetProgress(value);
    }
}

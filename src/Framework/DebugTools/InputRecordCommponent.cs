using System.Collections;
using Brisle.Binding;
using Gorsel.Engine.Input;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.DebugTools;

/// <summary>
/// Samples the primary pointer for <see cref="AutoRecordClick"/> every frame while a recording is open,
/// and hosts the short real-time wait before a reported click is stored. Main thread.
/// </summary>
[LuaBind]
public sealed class InputRecordCommponent : Component
{
    /// <summary>Real seconds between a reported click and its storing.</summary>
    [LuaIgnore]
    public const float ClickDelaySeconds = 0.01f;

    private static readonly WaitRealSeconds s_clickDelay = new(ClickDelaySeconds);

    protected override void OnUpdate()
    {
        if (!AutoRecordClick.isOpen)
            return;
        if (Input.GetMouseButtonDown(0))
            (AutoRecordClick.currentMouseDownPosX, AutoRecordClick.currentMouseDownPosY) = AutoRecordClick.NormaliseOnScreen(Input.MousePosition);
        if (Input.GetMouseButtonUp(0))
        {
            (AutoRecordClick.currentMouseUpPosX, AutoRecordClick.currentMouseUpPosY) = AutoRecordClick.NormaliseOnScreen(Input.MousePosition);
            if (AutoRecordClick.currentState == ActionState.None && AutoRecordClick.currentObjPath == "")
                AutoRecordClick.DoRecordAllExtra();
        }
    }

    internal void RecordSoon() => StartTask(RecordAfterDelay());

    private static IEnumerator RecordAfterDelay()
    {
        yield return s_clickDelay;
        AutoRecordClick.DoRecordAction();
    }
}

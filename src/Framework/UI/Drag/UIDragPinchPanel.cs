using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// The script face of the gesture recogniser (control type 32): on its first active frame it takes the
/// <see cref="UIDragPinchHandler"/> of its object (adding one) and forwards nine of its gestures to stored
/// script functions; drag, click, drag begin and end, pinch, rotate and two-finger move get the gesture's
/// value, long press and touch end nothing. A missing function skips its gesture. Main thread.
/// </summary>
[LuaBind]
public sealed class UIDragPinchPanel : Component
{
    private const string Area = "UIDragPinchPanel";

    [NonCloned] private UIDragPinchHandler? oprHandler;
    [NonCloned] private LuaFunction? dragFunc, clickFunc, dragBeginFunc, dragEndFunc, pinchFunc, longPressFunc, touchEndFunc, rotateFunc, doubleMoveFunc;
    [NonCloned] private Action<string, Vector2>? _listener;

    /// <summary>The handler this panel listens to (null before its first active frame).</summary>
    [LuaIgnore]
    public UIDragPinchHandler? Handler => oprHandler;

    public void setDragFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref dragFunc, func);
    public void setClickFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref clickFunc, func);
    public void setDragBeginFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref dragBeginFunc, func);
    public void setDragEndFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref dragEndFunc, func);
    public void setPinchFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref pinchFunc, func);
    public void setLongPressFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref longPressFunc, func);
    public void setTouchEndFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref touchEndFunc, func);
    public void setRotateFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref rotateFunc, func);
    public void setDoubleMoveFunc(LuaFunction? func) => ScriptFunctionCalls.Replace(ref doubleMoveFunc, func);

    /// <inheritdoc />
    protected override void OnStart()
    {
        oprHandler = UIUtils.ForceGetComponent<UIDragPinchHandler>(SceneObject);
        _listener ??= OnEvent;
        oprHandler.onEventActive.AddListener(_listener);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        dragFunc = ScriptFunctionCalls.Release(dragFunc);
        clickFunc = ScriptFunctionCalls.Release(clickFunc);
        dragBeginFunc = ScriptFunctionCalls.Release(dragBeginFunc);
        dragEndFunc = ScriptFunctionCalls.Release(dragEndFunc);
        pinchFunc = ScriptFunctionCalls.Release(pinchFunc);
        longPressFunc = ScriptFunctionCalls.Release(longPressFunc);
        touchEndFunc = ScriptFunctionCalls.Release(touchEndFunc);
        rotateFunc = ScriptFunctionCalls.Release(rotateFunc);
        doubleMoveFunc = ScriptFunctionCalls.Release(doubleMoveFunc);
    }

    private void OnEvent(string name, Vector2 value)
    {
        switch (name)
        {
            case UIDragPinchHandler.EVENT_CLICK: ScriptFunctionCalls.Call(clickFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_LONG_PRESS: ScriptFunctionCalls.Call(longPressFunc, Area); break;
            case UIDragPinchHandler.EVENT_DRAG: ScriptFunctionCalls.Call(dragFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_DRAG_START: ScriptFunctionCalls.Call(dragBeginFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_DOUBLE_MOVE: ScriptFunctionCalls.Call(doubleMoveFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_TOUCH_END: ScriptFunctionCalls.Call(touchEndFunc, Area); break;
            case UIDragPinchHandler.EVENT_DRAG_END: ScriptFunctionCalls.Call(dragEndFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_ROTATE: ScriptFunctionCalls.Call(rotateFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_PINCH: ScriptFunctionCalls.Call(pinchFunc, Area, value); break;
        }
    }
}

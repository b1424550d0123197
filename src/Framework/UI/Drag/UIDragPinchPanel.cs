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
    private const string Area = "UI";

    [NonCloned] private UIDragPinchHandler? oprHandler;
    [NonCloned] private LuaFunction? dragFunc, clickFunc, dragBeginFunc, dragEndFunc, pinchFunc, longPressFunc, touchEndFunc, rotateFunc, doubleMoveFunc;
    [NonCloned] private Action<string, Vector2>? _listener;

    /// <summary>The handler this panel listens to (null before its first active frame).</summary>
    [LuaIgnore]
    public UIDragPinchHandler? Handler => oprHandler;

    public void setDragFunc(LuaFunction? func) => ScriptCall.Replace(ref dragFunc, func);
    public void setClickFunc(LuaFunction? func) => ScriptCall.Replace(ref clickFunc, func);
    public void setDragBeginFunc(LuaFunction? func) => ScriptCall.Replace(ref dragBeginFunc, func);
    public void setDragEndFunc(LuaFunction? func) => ScriptCall.Replace(ref dragEndFunc, func);
    public void setPinchFunc(LuaFunction? func) => ScriptCall.Replace(ref pinchFunc, func);
    public void setLongPressFunc(LuaFunction? func) => ScriptCall.Replace(ref longPressFunc, func);
    public void setTouchEndFunc(LuaFunction? func) => ScriptCall.Replace(ref touchEndFunc, func);
    public void setRotateFunc(LuaFunction? func) => ScriptCall.Replace(ref rotateFunc, func);
    public void setDoubleMoveFunc(LuaFunction? func) => ScriptCall.Replace(ref doubleMoveFunc, func);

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
        dragFunc = ScriptCall.Release(dragFunc);
        clickFunc = ScriptCall.Release(clickFunc);
        dragBeginFunc = ScriptCall.Release(dragBeginFunc);
        dragEndFunc = ScriptCall.Release(dragEndFunc);
        pinchFunc = ScriptCall.Release(pinchFunc);
        longPressFunc = ScriptCall.Release(longPressFunc);
        touchEndFunc = ScriptCall.Release(touchEndFunc);
        rotateFunc = ScriptCall.Release(rotateFunc);
        doubleMoveFunc = ScriptCall.Release(doubleMoveFunc);
    }

    private void OnEvent(string name, Vector2 value)
    {
        switch (name)
        {
            case UIDragPinchHandler.EVENT_CLICK: ScriptCall.Call(clickFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_LONG_PRESS: ScriptCall.Call(longPressFunc, Area); break;
            case UIDragPinchHandler.EVENT_DRAG: ScriptCall.Call(dragFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_DRAG_START: ScriptCall.Call(dragBeginFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_DOUBLE_MOVE: ScriptCall.Call(doubleMoveFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_TOUCH_END: ScriptCall.Call(touchEndFunc, Area); break;
            case UIDragPinchHandler.EVENT_DRAG_END: ScriptCall.Call(dragEndFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_ROTATE: ScriptCall.Call(rotateFunc, Area, value); break;
            case UIDragPinchHandler.EVENT_PINCH: ScriptCall.Call(pinchFunc, Area, value); break;
        }
    }
}

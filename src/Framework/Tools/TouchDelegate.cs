using Brisle;
using Brisle.Binding;
using Framework.Lua;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input.Gestures;

namespace Framework.Tools;

/// <summary>
/// Hands eight screen-wide gestures of the recogniser (<see cref="Gestures"/>) to functions of a script
/// "touch manager" table: touch start ("On_TouchStart"), touch up ("OnTouchUp"), simple tap ("OnSimpleTap"),
/// pinch in ("OnPinchIn"), pinch out ("OnPinchOut"), swipe ("OnSwipe"), drag start ("OnDragStart") and long
/// tap start ("OnLongTap"). Each function gets the gesture record (not the table). One shared instance for
/// the process; a reloaded script state rebinds it with <see cref="GetInstance"/>. Main thread.
/// </summary>
[LuaBind]
public sealed class TouchDelegate
{
    private const string Area = "INPUT";

    static TouchDelegate()
    {
        ResetRegistry.Register("TouchDelegate._Instance", ResetStatics);
    }

    private static TouchDelegate? _Instance;

    private LuaFunction? _SimpleTapFunc, _LongTapFunc, _TouchDownFunc, _PinchInFunc, _PinchOutFunc, _SwipeFunc, _DragStartFunc, _TouchUpFunc;
    private bool isRegist;
    private readonly Action<Gesture> _onTouchStart, _onTouchUp, _onSimpleTap, _onPinchIn, _onPinchOut, _onSwipe, _onDragStart, _onLongTap;

    /// <summary>An instance over <paramref name="table"/> that is not the shared one and reads no functions.</summary>
    public TouchDelegate(LuaTable? table)
    {
        TouchManager = table;
        _onTouchStart = g => ScriptCall.Call(_TouchDownFunc, Area, g);
        _onTouchUp = g => ScriptCall.Call(_TouchUpFunc, Area, g);
        _onSimpleTap = g => ScriptCall.Call(_SimpleTapFunc, Area, g);
        _onPinchIn = g => ScriptCall.Call(_PinchInFunc, Area, g);
        _onPinchOut = g => ScriptCall.Call(_PinchOutFunc, Area, g);
        _onSwipe = g => ScriptCall.Call(_SwipeFunc, Area, g);
        _onDragStart = g => ScriptCall.Call(_DragStartFunc, Area, g);
        _onLongTap = g => ScriptCall.Call(_LongTapFunc, Area, g);
    }

    /// <summary>The table the functions are read from.</summary>
    public LuaTable? TouchManager { get; set; }

    /// <summary>Whether the eight handlers are subscribed to the recogniser.</summary>
    [LuaIgnore]
    public bool IsRegistered => isRegist;

    /// <summary>The shared instance, made on first use; the table replaces the stored one and the eight functions are read again.</summary>
    public static TouchDelegate GetInstance(LuaTable? table)
    {
        if (_Instance == null)
            _Instance = new TouchDelegate(table);
        else
            _Instance.TouchManager = table;
        _Instance.ReadFunctions();
        return _Instance;
    }

    /// <summary>Switches the recogniser's input on or off; switching on subscribes the handlers once, with a long tap of 0.5 s.</summary>
    public void SetEnable(bool enable)
    {
        Gestures.Enabled = enable;
        if (!enable || isRegist)
            return;
        Gestures.TouchStart += _onTouchStart;
        Gestures.TouchUp += _onTouchUp;
        Gestures.SimpleTap += _onSimpleTap;
        Gestures.PinchIn += _onPinchIn;
        Gestures.PinchOut += _onPinchOut;
        Gestures.Swipe += _onSwipe;
        Gestures.DragStart += _onDragStart;
        Gestures.LongTapStart += _onLongTap;
        Gestures.LongTapTime = 0.5f;
        isRegist = true;
    }

    /// <summary>Removes the eight handlers; a later <see cref="SetEnable"/>(true) subscribes them again.</summary>
    public void unregistEvent()
    {
        Gestures.TouchStart -= _onTouchStart;
        Gestures.TouchUp -= _onTouchUp;
        Gestures.SimpleTap -= _onSimpleTap;
        Gestures.PinchIn -= _onPinchIn;
        Gestures.PinchOut -= _onPinchOut;
        Gestures.Swipe -= _onSwipe;
        Gestures.DragStart -= _onDragStart;
        Gestures.LongTapStart -= _onLongTap;
        isRegist = false;
    }

    /// <summary>Forgets the table; the functions already read stay in use until the next <see cref="GetInstance"/>.</summary>
    public void OnClearTouchDelegate() => TouchManager = null;

    private void ReadFunctions()
    {
        _TouchDownFunc = Read(_TouchDownFunc, "On_TouchStart");
        _TouchUpFunc = Read(_TouchUpFunc, "OnTouchUp");
        _SimpleTapFunc = Read(_SimpleTapFunc, "OnSimpleTap");
        _PinchInFunc = Read(_PinchInFunc, "OnPinchIn");
        _PinchOutFunc = Read(_PinchOutFunc, "OnPinchOut");
        _SwipeFunc = Read(_SwipeFunc, "OnSwipe");
        _DragStartFunc = Read(_DragStartFunc, "OnDragStart");
        _LongTapFunc = Read(_LongTapFunc, "OnLongTap");
    }

    // A field that holds a function fills the slot; anything else leaves it empty.
    private LuaFunction? Read(LuaFunction? old, string field)
    {
        LuaFunction? next = TouchManager is { IsDisposed: false } table ? table[field] as LuaFunction : null;
        if (!ReferenceEquals(old, next))
            old?.Dispose();
        return next;
    }

    private static void ResetStatics()
    {
        if (_Instance is { } instance)
        {
            instance.unregistEvent();
            _Instance = null;
        }
    }
}

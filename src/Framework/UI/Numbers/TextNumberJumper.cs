using Brisle.Binding;
using System.Text;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// Shows an integer on the text widget of its object, plain, shortened with K or M, or as a clock
/// time, with optional attached texts, and can run the number from its current value to a new
/// one over <see cref="JumpDuration"/> seconds.
/// </summary>
[LuaBind]
public sealed class TextNumberJumper : Component
{
    /// <summary>Seconds a jump takes.</summary>
    public float JumpDuration = 1.5f;
    /// <summary>Easing of the jump; none uses the tweening library's default ease.</summary>
    public AnimationCurve? jumpCurve;
    /// <summary>The value the last request asked for (the template's value for the automatic start).</summary>
    public int targetValue;
    /// <summary>When enabled, jump from <see cref="AutoStartValue"/> to <see cref="targetValue"/>.</summary>
    public bool AutoPlay;
    /// <summary>Start value of the automatic jump.</summary>
    public int AutoStartValue;

    private readonly Dictionary<AttachType, string> postfixDict = new();
    [NonCloned] private readonly StringBuilder curContent = new(10);
    [NonCloned] private Tweener<int>? jumpTweener;
    private Text? showText;
    private int currentValue;
    private DisplayMode displayMode = DisplayMode.RAW;
    private Func<int>? _getCurrent;
    private Action<int>? _setCurrent;

    /// <summary>The value shown now.</summary>
    [LuaIgnore]
    public int CurrentValue => currentValue;

    /// <summary>The display mode in force.</summary>
    [LuaIgnore]
    public DisplayMode Mode => displayMode;

    /// <summary>Whether a jump is running.</summary>
    [LuaIgnore]
    public bool IsJumping => jumpTweener is { IsActive: true };

    protected override void OnCreate() => showText = SceneObject.GetComponent<Text>();

    protected override void OnEnable()
    {
        showText ??= SceneObject.GetComponent<Text>();
        if (showText is not null && AutoPlay)
        {
            SetCurrentText(AutoStartValue);
            SetValue(targetValue, true);
        }
    }

    protected override void OnDestroy() => StopJump();

    /// <summary>Shows <paramref name="value"/> at once, or runs to it when <paramref name="needJump"/> and it differs from the shown value.</summary>
    public void SetValue(int value, bool needJump)
    {
        targetValue = value;
        StopJump();
        if (!needJump || value == currentValue)
        {
            SetCurrentText(value);
            return;
        }
        _getCurrent ??= () => currentValue;
        _setCurrent ??= SetCurrentText;
        Tweener<int> t = Tweens.To(_getCurrent, _setCurrent, value, JumpDuration).SetTarget(this);
        if (jumpCurve is not null)
            t.SetEase(jumpCurve);
        jumpTweener = t;
    }

    /// <summary>Sets the jump time, shows <paramref name="begin"/> at once and runs to <paramref name="end"/>.</summary>
    public void SetValueBeginToEnd(int begin, int end, float duration)
    {
        JumpDuration = duration;
        SetCurrentText(begin);
        SetValue(end, true);
    }

    /// <summary>Stops a running jump where it stands.</summary>
    public void StopJump()
    {
        jumpTweener?.Kill(false);
        jumpTweener = null;
    }

    /// <summary>The same as <see cref="StopJump"/>.</summary>
    public void StopTweener() => StopJump();

    /// <summary>Replays the automatic jump.</summary>
    public void TestChange()
    {
        SetCurrentText(AutoStartValue);
        SetValue(targetValue, true);
    }

    /// <summary>Stores the display mode (an integer from the scripts); the next shown value uses it.</summary>
    public void SetDisplayMode(int mode) => displayMode = (DisplayMode)mode;

    /// <summary>Stores or replaces the attached text of kind <paramref name="type"/>; the next shown value uses it.</summary>
    public void SetPostfixByType(int type, string? text) => postfixDict[(AttachType)type] = text ?? "";

    /// <summary>Shows <paramref name="value"/> now.</summary>
    [LuaIgnore]
    public void SetCurrentText(int value)
    {
        currentValue = value;
        showText ??= SceneObject.GetComponent<Text>();
        if (showText is null)
            return;
        curContent.Clear();
        NumberTextFormat.Append(curContent, value, displayMode, postfixDict);
        showText.Value = curContent.ToString();
    }
}

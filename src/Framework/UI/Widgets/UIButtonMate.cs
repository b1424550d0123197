using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// Gives the button of its object hold-to-click (one hold event after <see cref="HoldDelay"/>),
/// auto-repeat (a click every <see cref="Interval"/>) or accelerating auto-repeat behaviour. Game time.
/// </summary>
public sealed class UIButtonMate : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Hold mode: one hold event after <see cref="HoldDelay"/> seconds of pressing.</summary>
    public bool HoldClick = true;
    /// <summary>Seconds of pressing before the hold event.</summary>
    public float HoldDelay = 0.5f;
    /// <summary>Repeat mode (only when hold mode is off): the button clicks every <see cref="Interval"/> while pressed.</summary>
    public bool HoldMultiClick;
    /// <summary>Repeat period.</summary>
    public float Interval = 0.2f;
    /// <summary>Accelerating repeat mode (only when both modes above are off).</summary>
    public bool HoldMultiQuickClick;
    /// <summary>First period of the accelerating mode.</summary>
    public float IntervalMax = 0.5f;
    /// <summary>Shortest period of the accelerating mode.</summary>
    public float IntervalMin = 0.2f;
    /// <summary>Set to keep repeated clicks from the script until the next press.</summary>
    public bool IsInterrupt;
    /// <summary>Raised once per press in hold mode.</summary>
    public UIEvent onHoldClick = new();
    /// <summary>Raised on the release that follows a hold event.</summary>
    public UIEvent onHoldPointerUp = new();

    private Button? tgtBtn;
    private bool isDown;
    private float lastIsDownTime = -1f;
    private float lastClickTime;
    private float curInterval;
    private bool invokeHoldPointerUp;

    /// <summary>Whether the button is held down.</summary>
    public bool IsDown => isDown;

    /// <summary>Whether one of the repeat modes is in force.</summary>
    public bool IsRepeatMode => !HoldClick && (HoldMultiClick || HoldMultiQuickClick);

    protected override void OnCreate() => tgtBtn = SceneObject.GetComponent<Button>();

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (tgtBtn is not null)
            tgtBtn.Interactable = true;
        IsInterrupt = false;
        isDown = true;
        float now = Time.TimeSinceStart;
        if (HoldClick)
            lastIsDownTime = now;
        else if (HoldMultiClick)
            lastClickTime = now;
        else if (HoldMultiQuickClick)
        {
            lastClickTime = now;
            curInterval = IntervalMax;
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        if (invokeHoldPointerUp)
        {
            invokeHoldPointerUp = false;
            onHoldPointerUp.Invoke();
        }
    }

    /// <inheritdoc/>
    public void OnPointerExit(PointerEventData eventData) => isDown = false;

    /// <summary>While held in a repeat mode, stops the repeated clicks from reaching the script until the next press.</summary>
    public void InterruptMultiClick()
    {
        if (isDown && IsRepeatMode)
            IsInterrupt = true;
    }

    protected override void OnUpdate()
    {
        if (!isDown)
            return;
        float now = Time.TimeSinceStart;
        if (HoldClick)
        {
            if (lastIsDownTime >= 0f && now - lastIsDownTime > HoldDelay)
            {
                onHoldClick.Invoke();
                // The release must not also click.
                if (tgtBtn is not null)
                    tgtBtn.Interactable = false;
                lastIsDownTime = -1f;
                invokeHoldPointerUp = true;
            }
        }
        else if (HoldMultiClick)
        {
            if (now - lastClickTime > Interval)
            {
                tgtBtn?.OnClick.Invoke();
                lastClickTime = now;
            }
        }
        else if (HoldMultiQuickClick && now - lastClickTime > curInterval)
        {
            tgtBtn?.OnClick.Invoke();
            lastClickTime = now;
            curInterval = Math.Max(IntervalMin, curInterval - 0.05f);
        }
    }
}

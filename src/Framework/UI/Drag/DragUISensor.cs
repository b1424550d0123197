using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.UI;

/// <summary>
/// Lets a unit be dragged out of a recycling list by its icon. While pressed, a move across the list (more than
/// <see cref="DRAG_OFFSET"/> pixels sideways in a vertical list, 20 pixels in a horizontal one) raises
/// <see cref="onDragGet"/>; a move along the list first (more than <see cref="SCROLL_OFFSET"/> pixels) hands the
/// gesture to the list instead. A release within <see cref="CLICK_DIS"/> pixels raises <see cref="onDragClick"/>,
/// a release farther away while the icon still holds the gesture <see cref="onDragLeave"/>. Drag notifications go
/// on to the list (moves only once the list has the gesture). Main thread only.
/// </summary>
[LuaBind]
public sealed class DragUISensor : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Pixels within which a release is a tap.</summary>
    public const float CLICK_DIS = 5.0f;

    /// <summary>Pixels along the list after which the list takes the gesture.</summary>
    public const float SCROLL_OFFSET = 10.0f;

    /// <summary>Pixels across a vertical list after which the unit is dragged out.</summary>
    public const float DRAG_OFFSET = 10.0f;

    // Across a horizontal list the icon waits for a larger move: the finger drifts more along the short side.
    private const float HorizontalDragOffset = 20.0f;

    /// <summary>The unit is dragged out of the list.</summary>
    public readonly DragUIGotEvent onDragGet = new();

    /// <summary>The icon is tapped.</summary>
    public readonly DragUIGotEvent onDragClick = new();

    /// <summary>The finger lifts away from the press while the icon holds the gesture.</summary>
    public readonly DragUIGotEvent onDragLeave = new();

    [NonCloned] private bool isChecking;
    [NonCloned] private Vector2 pressPos;
    [NonCloned] private RecyclingScrollRect? scroll;
    [NonCloned] private bool blockScroll;
    [NonCloned] private bool vertical = true;
    [NonCloned] private bool _started;
    [NonCloned] private DragCenter? _center;

    /// <summary>Whether the list is kept from receiving the drag.</summary>
    internal bool BlockScroll => blockScroll;

    /// <summary>Whether a press waits to see which way the finger moves.</summary>
    internal bool IsChecking => isChecking;

    /// <inheritdoc />
    protected override void OnStart() => FindList();

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!isChecking)
            return;
        Vector2 pointer = EngineInput.MousePosition;
        float across = vertical ? MathF.Abs(pressPos.X - pointer.X) : MathF.Abs(pressPos.Y - pointer.Y);
        float along = vertical ? MathF.Abs(pressPos.Y - pointer.Y) : MathF.Abs(pressPos.X - pointer.X);
        if (across > (vertical ? DRAG_OFFSET : HorizontalDragOffset))
        {
            isChecking = false;
            onDragGet.Invoke();
        }
        else if (along > SCROLL_OFFSET)
        {
            isChecking = false;
            blockScroll = false;
        }
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnPointerDown(PointerEventData eventData)
    {
        FindList();
        pressPos = eventData.Position;
        blockScroll = true;
        isChecking = true;
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <inheritdoc />
    [LuaIgnore]
    public void OnBeginDrag(PointerEventData eventData) => List?.OnBeginDrag(eventData);

    /// <inheritdoc />
    [LuaIgnore]
    public void OnDrag(PointerEventData eventData)
    {
        if (!blockScroll)
            List?.OnDrag(eventData);
    }

    /// <inheritdoc />
    [LuaIgnore]
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!blockScroll)
            List?.OnEndDrag(eventData);
        else
            Release();
    }

    /// <summary>The drag field told about releases (the UI factory's unless set).</summary>
    internal DragCenter Center
    {
        get => _center ??= UIFactory.Instance.DragCenter;
        set => _center = value;
    }

    private RecyclingScrollRect? List => scroll != null && !scroll.IsDestroyed ? scroll : null;

    private void FindList()
    {
        if (_started)
            return;
        _started = true;
        scroll = SceneObject.GetComponentInParent<RecyclingScrollRect>(true);
        vertical = scroll?.vertical ?? true;
    }

    private void Release()
    {
        DragCenter center = Center;
        if (center.IsCarrying)
        {
            center.StopDrag(-1);
            return;
        }
        if (Vector2.Distance(EngineInput.MousePosition, pressPos) < CLICK_DIS)
        {
            onDragClick.Invoke();
        }
        else
        {
            if (blockScroll)
                onDragLeave.Invoke();
            center.StopDrag(-1);
        }
        isChecking = false;
        blockScroll = false;
    }
}

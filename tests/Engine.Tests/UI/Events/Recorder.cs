/*
 * Gives the event tests a component that writes down the pointer events it handles. Each handler
 * goes through Note, which keeps the event data on the instance and adds a line to one static list
 * shared by all recorders, so order can be compared across objects. Tests must clear that list
 * themselves.
 */
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI.Events;

namespace Gorsel.Engine.Tests.UI.Events;

/// <summary>Records every pointer event it receives, as "Name:Event".</summary>
public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static List<string> Events { get; } = new();

    /// <summary>
    /// Holds the sender's own object, not a copy, so changes made to it after the event show here
    /// too.
    /// </summary>
    public PointerEventData? Last { get; private set; }

    private void Note(string e, PointerEventData d)
    {
        Last = d;
        Events.Add(SceneObject.Name + ":" + e);
    }

    public void OnPointerDown(PointerEventData d) => Note("down", d);
    public void OnPointerUp(PointerEventData d) => Note("up", d);
    public void OnPointerClick(PointerEventData d) => Note("click", d);
    public void OnPointerEnter(PointerEventData d) => Note("enter", d);
    public void OnPointerExit(PointerEventData d) => Note("exit", d);
    public void OnInitializePotentialDrag(PointerEventData d) => Note("init", d);
    public void OnBeginDrag(PointerEventData d) => Note("begin", d);
    public void OnDrag(PointerEventData d) => Note("drag", d);
    public void OnEndDrag(PointerEventData d) => Note("end", d);
    public void OnScroll(PointerEventData d) => Note("scroll", d);
}

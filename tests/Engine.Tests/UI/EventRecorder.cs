/*
 * Turns pointer callbacks into text for tests: a handler passes its event word to Add, which puts
 * the object's name in front and appends it to Log, so the list order is the delivery order.
 */
using GameHost.Engine.UI.Events;

namespace GameHost.Engine.Tests.UI;

/// Writes every interface event it receives into a shared log as "name:event".
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Replaceable, so tests can point several recorders at one list and check the order of events
    /// across objects.
    /// </summary>
    public List<string> Log = new();

    private void Add(string what) => Log.Add(Name + ":" + what);

    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begindrag");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("enddrag");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add("scroll");
}

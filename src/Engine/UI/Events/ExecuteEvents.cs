/*
 * Carries an interface event to the components of a scene object. The caller passes one of the
 * static delegates, whose handler interface fixes T and so decides which components match.
 * GetEventHandler climbs the parents to the nearest object with a live match, Execute calls the
 * matches on a single object, and ExecuteHierarchy joins the two. Search and delivery share the
 * IsLive test.
 */
using GameHost.Foundation.Logging;


namespace GameHost.Engine.UI.Events;

/// Delivers interface events to the handler components of objects.
public static class ExecuteEvents
{
    /// <summary>
    /// The pointer delegates cast the data, so raising one with a plain BaseEventData throws inside
    /// Execute, which logs it for each handler.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// No cast here: EventSystem raises deselection with the pointer's data on a press, but with
    /// plain data when its caller gives none.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);

    /// Calls the handler on every enabled component of the object that implements it; answers
    /// whether there was one. A failing handler is logged and the others still run.
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // Answering false for a null or dead target lets EventSystem pass its selection or press
        // target without checking it first.
        if (target is null || !target.IsAlive) return false;
        var handled = false;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !IsLive(comps[i])) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            handled = true;
            try
            {
                functor(handler, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{comps[i].GetType().Name} on \"{target.Name}\"");
            }
            // A handler may destroy the target; its remaining components are then skipped.
            if (!target.IsAlive) break;
        }
        return handled;
    }

    /// Sends the event to the first object, from <paramref name="root"/> upwards, that handles it;
    /// answers that object.
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        // The result is not used: the object found is answered even if its handler throws, and the
        // event climbs no further.
        Execute(handler, data, functor);
        return handler;
    }

    /// The first object, from <paramref name="root"/> upwards, with a handler of this kind.
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root.IsAlive) return null;
        // A disabled handler is passed over like a missing one. For a click on a plain graphic
        // below an enabled Toggle, the graphic's object fails the test and the Toggle's object is
        // answered.
        for (var t = root.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// A Behaviour must also be active and enabled; another kind of component need only be alive.
    /// </summary>
    private static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}

using System.Buffers;

namespace Knucklebone.Engine;

/// <summary>Sends one kind of pointer event to the components of an object, or to the nearest parent that takes it.</summary>
internal static class UIDispatch
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> Enter = (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> Exit = (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> Down = (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> Up = (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> Click = (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialDrag = (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> Drop = (h, e) => h.OnDrop(e);
    public static readonly Action<IMoveHandler, AxisEventData> Move = (h, e) => h.OnMove(e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, e) => h.OnCancel(e);

    /// <summary>Only live, active and enabled receivers hear events.</summary>
    static bool ShouldReceive(Component c) =>
        !c.IsDestroyed && (c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy);

    static bool Has<T>(GameObject go) where T : class
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T && ShouldReceive(list[i])) return true;
        return false;
    }

    /// <summary>Calls every receiver of <typeparamref name="T"/> on <paramref name="go"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
        => Run(go, data, call);

    /// <summary>Calls every receiver of <typeparamref name="T"/> on <paramref name="go"/> with navigation data; true when there was one.</summary>
    public static bool ExecuteNavigation<T, TData>(GameObject? go, TData data, Action<T, TData> call) where T : class where TData : BaseEventData
        => Run(go, data, call);

    static bool Run<T, TData>(GameObject? go, TData data, Action<T, TData> call) where T : class
    {
        if (go is null || go.IsDestroyed) return false;
        var list = go.Components;
        var count = list.Count;
        if (count == 0) return false;
        // A receiver may add or remove components: walk a copy.
        var buffer = ArrayPool<Component>.Shared.Rent(count);
        var handled = false;
        try
        {
            for (var i = 0; i < count; i++) buffer[i] = list[i];
            for (var i = 0; i < count; i++)
            {
                if (buffer[i] is not T handler || !ShouldReceive(buffer[i])) continue;
                handled = true;
                try { call(handler, data); }
                catch (Exception e)
                {
                    var runtime = go.Runtime ?? EngineRuntime.CurrentOrNull;
                    if (runtime is null) throw;
                    runtime.ReportException(e, buffer[i] as Behaviour, typeof(T).Name.TrimStart('I').Replace("Handler", ""));
                }
            }
        }
        finally
        {
            Array.Clear(buffer, 0, count);
            ArrayPool<Component>.Shared.Return(buffer);
        }
        return handled;
    }

    /// <summary>The object itself or its nearest parent that has a receiver of <typeparamref name="T"/>.</summary>
    public static GameObject? HandlerOf<T>(GameObject? go) where T : class
    {
        for (var t = go is null || go.IsDestroyed ? null : go.transform; t is not null; t = t.parent)
            if (Has<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Sends to the nearest receiver up the hierarchy; returns it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = HandlerOf<T>(go);
        if (target is not null) Execute(target, data, call);
        return target;
    }
}

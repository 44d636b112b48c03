namespace Fendal.Engine;

/// <summary>
/// Passes the pointer events that reach its object on to the nearest handler above it, so a list row that takes
/// clicks still lets its scroll view be dragged and pressed.
/// </summary>
public sealed class PointerEventForwarder : Component, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnPointerDown(PointerEventData eventData) => Forward<IPointerDownHandler>(eventData, static (h, e) => h.OnPointerDown(e));

    public void OnPointerUp(PointerEventData eventData) => Forward<IPointerUpHandler>(eventData, static (h, e) => h.OnPointerUp(e));

    public void OnInitializePotentialDrag(PointerEventData eventData) =>
        Forward<IInitializePotentialDragHandler>(eventData, static (h, e) => h.OnInitializePotentialDrag(e));

    public void OnBeginDrag(PointerEventData eventData) => Forward<IBeginDragHandler>(eventData, static (h, e) => h.OnBeginDrag(e));

    public void OnDrag(PointerEventData eventData) => Forward<IDragHandler>(eventData, static (h, e) => h.OnDrag(e));

    public void OnEndDrag(PointerEventData eventData) => Forward<IEndDragHandler>(eventData, static (h, e) => h.OnEndDrag(e));

    private void Forward<T>(PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.EventSystem.ExecuteHierarchy(SceneObject?.Parent, eventData, call);
    }
}

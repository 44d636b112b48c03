namespace Fendal.Engine;

/// <summary>Told on every move of a pointer that is dragging this object. Only objects with it can be dragged.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

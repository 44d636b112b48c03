namespace Fendal.Engine;

/// <summary>Told when the pointer dragging this object comes up or is cancelled.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

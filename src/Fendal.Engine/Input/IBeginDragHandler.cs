namespace Fendal.Engine;

/// <summary>Told when a press on the object first moves further than the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

namespace Fendal.Engine;

/// <summary>Told when a pointer went down and up on this object without dragging away.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

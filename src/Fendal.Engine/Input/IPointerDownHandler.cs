namespace Fendal.Engine;

/// <summary>Told when a pointer goes down on the object or a child that does not take the press itself.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

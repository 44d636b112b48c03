namespace Fendal.Engine;

/// <summary>Told when the mouse wheel turns over this object or one of its children (<see cref="PointerEventData.ScrollDelta"/>).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

namespace Fendal.Engine;

/// <summary>Told when a press lands on something this object could drag, before any drag starts (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's InitializePotentialDrag notification.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's PointerUp notification.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

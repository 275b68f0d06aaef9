namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's PointerDown notification.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

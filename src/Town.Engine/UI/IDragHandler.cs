namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's Drag notification.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

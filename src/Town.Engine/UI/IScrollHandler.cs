namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's Scroll notification.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

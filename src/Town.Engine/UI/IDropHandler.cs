namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's Drop notification.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}

namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's Deselect notification.</summary>
public interface IDeselectHandler
{
    void OnDeselect(PointerEventData eventData);
}

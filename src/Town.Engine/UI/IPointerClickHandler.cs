namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's PointerClick notification.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

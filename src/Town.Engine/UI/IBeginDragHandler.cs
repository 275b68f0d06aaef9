namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's BeginDrag notification.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

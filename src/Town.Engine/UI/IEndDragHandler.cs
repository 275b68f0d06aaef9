namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's EndDrag notification.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

namespace Town.Engine;

/// <summary>Implemented by components that react to the event system's Select notification.</summary>
public interface ISelectHandler
{
    void OnSelect(PointerEventData eventData);
}

namespace Town.Engine.Tests;

/// <summary>Counts clicks and runs an optional action on each, to change the scene from inside the event.</summary>
public sealed class ClickCounter : Behaviour, IPointerClickHandler
{
    public int Count;
    public Action? OnClicked;

    public void OnPointerClick(PointerEventData e)
    {
        Count++;
        OnClicked?.Invoke();
    }
}

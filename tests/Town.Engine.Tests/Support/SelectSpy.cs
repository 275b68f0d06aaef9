/*
 * Appends one word to Log per focus event, so a test can compare their order.
 */
namespace Town.Engine.Tests;

/// <summary>Records focus gained and lost.</summary>
public sealed class SelectSpy : Behaviour, ISelectHandler, IDeselectHandler
{
    public List<string> Log = new();

    public void OnSelect(PointerEventData e) => Log.Add("select");

    public void OnDeselect(PointerEventData e) => Log.Add("deselect");
}

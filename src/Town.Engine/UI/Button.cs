namespace Town.Engine;

/// <summary>A button: a click (press and release over it without a drag in between) raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Press();
    }

    /// <summary>Raises the click as if the button were pressed (the harness and keyboard shortcuts use it).</summary>
    public void Press()
    {
        try { OnClick.Invoke(); }
        catch (Exception e) { Game.Log.Write(GameLogLevel.Error, $"Click of {GameObject} failed: {e}"); }
    }
}

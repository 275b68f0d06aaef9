namespace Town.Client.Shell;

/// <summary>The per-game panel-open flag behind <see cref="HandleAllButtonGame.IsCanvasOn"/>: one per game, not per screen.</summary>
public sealed class CanvasFlag
{
    public bool IsCanvasOn;
}

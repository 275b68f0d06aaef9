namespace Town.Engine;

/// <summary>Fades, disables or lets pointer hits pass through a whole UI subtree.</summary>
public class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointer hits pass through everything below (a dragged item shows what lies under the finger).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True makes the group ignore the settings of groups above it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

namespace Town.Engine;

/// <summary>Sizes its object to what the layout group on it needs (a list's content grows with its entries).</summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }
}

namespace Town.Engine;

/// <summary>Children side by side from the left.</summary>
public class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

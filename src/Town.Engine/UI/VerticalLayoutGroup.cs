namespace Town.Engine;

/// <summary>Children one below the other from the top.</summary>
public class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

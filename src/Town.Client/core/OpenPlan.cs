namespace Town.Client.Core;

/// <summary>The plot that was opened.</summary>
public class OpenPlan
{
    public string? id;
    public string? token;
    public int position;
    public string? curquarter;
}

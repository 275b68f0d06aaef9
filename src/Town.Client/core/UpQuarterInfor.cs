namespace Town.Client.Core;

/// <summary>The quarter upgrade that is running, if any.</summary>
public class UpQuarterInfor
{
    public bool IsUplevel;
    public string? KPCurrent;
    public string? CurrentTime;
}

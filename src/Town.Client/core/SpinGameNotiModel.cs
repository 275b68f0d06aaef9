namespace Town.Client.Core;

/// <summary>Event "EventSpinGame": a wheel win; name is hex text.</summary>
public class SpinGameNotiModel
{
    public int eventSpin;
    public string? name;
}

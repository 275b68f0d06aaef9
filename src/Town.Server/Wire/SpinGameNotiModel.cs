namespace Town.Server.Wire;

/// <summary>Event "EventSpinGame": a big wheel win, with the winner's name as hex text.</summary>
internal sealed class SpinGameNotiModel
{
    public string kind { get; set; } = "EventSpinGame";
    public int eventSpin { get; set; }
    public string name { get; set; } = "";
}

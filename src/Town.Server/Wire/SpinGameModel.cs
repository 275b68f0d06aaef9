namespace Town.Server.Wire;

/// <summary>Reply "SpinWheel": the prize the wheel lands on.</summary>
internal sealed class SpinGameModel
{
    public string kind { get; set; } = "SpinWheel";
    public int data { get; set; }
}

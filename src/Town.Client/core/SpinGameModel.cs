namespace Town.Client.Core;

/// <summary>Reply "SpinWheel": the prize the wheel lands on.</summary>
public class SpinGameModel
{
    public string? kind;
    public int data;
}

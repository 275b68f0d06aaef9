namespace Town.Client.Shell;

/// <summary>The notice of a game: its text and colour and the game-clock time until which it shows.</summary>
public sealed class ToastNotice
{
    public string? Text { get; internal set; }

    public ToastColor Color { get; internal set; }

    public double ShownUntil { get; internal set; } = double.NegativeInfinity;
}

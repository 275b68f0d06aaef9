namespace Town.Client.Platform;

/// <summary>Which step of the local advert service fails on purpose, to see the game's answer to it.</summary>
public enum LocalAdFailure
{
    None,
    Load,
    Show,
}

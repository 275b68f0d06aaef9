namespace Town.Client.Character;

/// <summary>The rankings button of the main screen, shown once the player reaches level 15.</summary>
public interface IRankedButton
{
    void SetAcctiveBtnRanked();
}

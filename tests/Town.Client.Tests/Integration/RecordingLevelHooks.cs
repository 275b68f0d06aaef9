using Town.Client.Character;

namespace Town.Client.Tests.Integration;

/// <summary>Counts the figure's level-up effect and the showing of the rankings button.</summary>
internal sealed class RecordingLevelHooks : ILevelUpEffect, IRankedButton
{
    public int Effects { get; private set; }

    public int RankedShown { get; private set; }

    public void PlayAnimationWhenLevelUp() => Effects++;

    public void SetAcctiveBtnRanked() => RankedShown++;
}

using Town.Client.Character;

namespace Town.Client.Tests.Integration;

/// <summary>Counts the level-up sound, the figure's effect and the rankings button that a rise in level asks for.</summary>
internal sealed class RecordingLevelHooks : ILevelUpSound, ILevelUpEffect, IRankedButton
{
    public int Sounds { get; private set; }

    public int Effects { get; private set; }

    public int RankedShown { get; private set; }

    public void PlayLevelUp() => Sounds++;

    public void PlayAnimationWhenLevelUp() => Effects++;

    public void SetAcctiveBtnRanked() => RankedShown++;
}

namespace Town.Client.Character;

/// <summary>The player figure's level-up effect; registered in the game's instances by the figure's owner.</summary>
public interface ILevelUpEffect
{
    void PlayAnimationWhenLevelUp();
}

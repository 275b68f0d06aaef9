namespace Town.Client.Character;

/// <summary>The sound played when the player's level rises; registered in the game's instances by its owner.</summary>
public interface ILevelUpSound
{
    void PlayLevelUp();
}

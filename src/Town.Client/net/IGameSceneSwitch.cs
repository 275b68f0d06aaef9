namespace Town.Client.Net;

/// <summary>The switch from the login scene to the game scene "maingame", asked for when the main socket opens.</summary>
public interface IGameSceneSwitch
{
    bool IsGameSceneActive { get; }

    void LoadGameScene();

    /// <summary>Back to the login scene, where the player signs in again.</summary>
    void LoadLoginScene();
}

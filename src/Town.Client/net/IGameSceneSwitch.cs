namespace Town.Client.Net;

/// <summary>The switch from the login scene to the game scene "maingame", asked for when the main socket opens.</summary>
public interface IGameSceneSwitch
{
    bool IsGameSceneActive { get; }

    void LoadGameScene();
}

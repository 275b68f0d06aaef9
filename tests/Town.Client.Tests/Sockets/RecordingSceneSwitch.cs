using Town.Client.Net;

namespace Town.Client.Tests.Sockets;

/// <summary>Stands in for the scene manager: counts the switches to the game scene.</summary>
internal sealed class RecordingSceneSwitch : IGameSceneSwitch
{
    private int _loads;
    private int _loginLoads;

    public int Loads => Volatile.Read(ref _loads);

    /// <summary>Switches back to the login scene.</summary>
    public int LoginLoads => Volatile.Read(ref _loginLoads);

    public bool IsGameSceneActive => Loads > LoginLoads;

    public void LoadGameScene() => Interlocked.Increment(ref _loads);

    public void LoadLoginScene() => Interlocked.Increment(ref _loginLoads);
}

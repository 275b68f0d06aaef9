using Town.Client.Net;

namespace Town.Client.Tests.Sockets;

/// <summary>Stands in for the scene manager: counts the switches to the game scene.</summary>
internal sealed class RecordingSceneSwitch : IGameSceneSwitch
{
    private int _loads;

    public int Loads => Volatile.Read(ref _loads);

    public bool IsGameSceneActive => Loads > 0;

    public void LoadGameScene() => Interlocked.Increment(ref _loads);
}

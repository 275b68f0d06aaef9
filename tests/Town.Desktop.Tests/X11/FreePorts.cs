namespace Town.Desktop.Tests;

/// <summary>Arguments that give the embedded server a temporary data directory and ports the system picks, so runs never collide.</summary>
public static class FreePorts
{
    public static string[] Args(string dataDir) =>
    [
        "--data-dir", dataDir,
        "--api-port", "0", "--game-port", "0", "--casino-port", "0", "--cafe-port", "0", "--radio-port", "0", "--radio5-port", "0",
    ];
}

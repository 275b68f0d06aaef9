namespace Town.Server;

/// <summary>The server's six listening ports, one per service the client reaches.</summary>
public enum ServerListener
{
    /// <summary>HTTPS API: login and the loading tables.</summary>
    Api,

    /// <summary>The main ("/game") and event ("/event") sockets.</summary>
    Game,

    /// <summary>The casino table socket ("/ws").</summary>
    Casino,

    /// <summary>The cafe room sockets ("/room1" .. "/room5").</summary>
    Cafe,

    /// <summary>The radio stream of cafe rooms 1 to 4.</summary>
    Radio,

    /// <summary>The radio stream of cafe room 5.</summary>
    Radio5,
}

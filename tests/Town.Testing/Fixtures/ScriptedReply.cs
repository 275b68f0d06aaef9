namespace Town.Testing.Fixtures;

/// <summary>What a fixture server does for one path: answer with a status and body, or never answer.</summary>
public sealed record ScriptedReply(int Status, string Body, bool Hang = false)
{
    public static ScriptedReply Ok(string body) => new(200, body);

    public static ScriptedReply WithStatus(int status, string body = "") => new(status, body);

    /// <summary>Keeps the request open until the client gives up or the server stops.</summary>
    public static ScriptedReply NoAnswer() => new(0, "", Hang: true);
}

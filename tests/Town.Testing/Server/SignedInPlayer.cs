namespace Town.Testing.Server;

/// <summary>A player after a login: the id and login token that every later request carries.</summary>
public sealed record SignedInPlayer(string Id, string Token, bool IsFirstCreateCharacter, string LoginReply);

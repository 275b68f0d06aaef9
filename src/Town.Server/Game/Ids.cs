using Town.Server.Security;

namespace Town.Server.Game;

/// <summary>Random ids of letters and digits (safe inside JSON and object names).</summary>
internal static class Ids
{
    public static string Player() => "U" + SessionTokens.RandomText(11);

    public static string Short() => SessionTokens.RandomText(8);

    public static string Item() => SessionTokens.RandomText(16);
}

namespace Town.Server.Game;

/// <summary>Quarter keys "KP1".."KP10" and which of them a player may enter.</summary>
internal static class Quarters
{
    public const int Count = 10;
    public const int Positions = 6;

    public static string Key(int number) => "KP" + number;

    /// <summary>The quarter's number 1..10, or 0 for anything that is not exactly a quarter key.</summary>
    public static int Number(string? key)
    {
        if (key is null || key.Length < 3 || key.Length > 4 || !key.StartsWith("KP", StringComparison.Ordinal)) return 0;
        if (key.Length == 4 && key != "KP10") return 0;
        return key.Length == 3 && key[2] is >= '1' and <= '9' ? key[2] - '0' : key == "KP10" ? 10 : 0;
    }

    public static bool IsPosition(int position) => position is >= 1 and <= Positions;

    /// <summary>
    /// KP1 is always reachable; a later quarter only when every barrier of every quarter before it
    /// (from KP2 on) is open.
    /// </summary>
    public static bool IsReachable(int number, IReadOnlyDictionary<(string Quarter, int Position), bool> barriers)
    {
        if (number < 1 || number > Count) return false;
        for (var n = 2; n < number; n++)
            for (var p = 1; p <= Positions; p++)
                if (!barriers.GetValueOrDefault((Key(n), p))) return false;
        return true;
    }

    /// <summary>A stall position takes goods when its barrier is open (all of KP1 is).</summary>
    public static bool IsOpen(int number, int position, IReadOnlyDictionary<(string Quarter, int Position), bool> barriers) =>
        number == 1 || barriers.GetValueOrDefault((Key(number), position));
}

namespace Town.Server.Rooms;

/// <summary>
/// A room with many players whose events run one at a time through a keyed queue: a cafe room or a
/// casino table, by place and number ("cafe" 1..5, "casino" 1..5).
/// </summary>
internal readonly record struct RoomKey(string Place, int Number)
{
    public const string Cafe = "cafe";
    public const string Casino = "casino";

    public static RoomKey CafeRoom(int number) => new(Cafe, number);

    public static RoomKey CasinoTable(int number) => new(Casino, number);

    public override string ToString() => Place + " " + Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

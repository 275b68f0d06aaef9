namespace Town.Server.Storage;

/// <summary>
/// The tables, as numbered steps: step n brings a database from version n - 1 to n (its
/// <c>PRAGMA user_version</c>). A released step never changes; a change of the tables is a new step
/// appended here. Every time stamp is ISO-8601 UTC text; gold is an integer.
/// </summary>
internal static class Schema
{
    // Databases made before the tables were numbered hold exactly these tables at version 0, so the
    // first step creates only what is missing and numbers them.
    private static readonly string[] First =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts(
            name TEXT PRIMARY KEY,
            player_id TEXT NOT NULL UNIQUE)
        """,
        """
        CREATE TABLE IF NOT EXISTS players(
            id TEXT PRIMARY KEY,
            sub_id TEXT NOT NULL,
            account TEXT NOT NULL,
            nickname TEXT NOT NULL DEFAULT '',
            sex INTEGER NOT NULL DEFAULT 0,
            named INTEGER NOT NULL DEFAULT 0,
            level INTEGER NOT NULL,
            experience REAL NOT NULL,
            gold INTEGER NOT NULL,
            red_dolla INTEGER NOT NULL,
            storage_cart INTEGER NOT NULL,
            inventory INTEGER NOT NULL,
            home_level INTEGER NOT NULL,
            car_house_level INTEGER NOT NULL,
            created_at TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS sessions(
            player_id TEXT PRIMARY KEY,
            token_hash TEXT NOT NULL,
            created_at TEXT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS barriers(
            player_id TEXT NOT NULL,
            quarter TEXT NOT NULL,
            position INTEGER NOT NULL,
            opened INTEGER NOT NULL,
            PRIMARY KEY(player_id, quarter, position))
        """,
        """
        CREATE TABLE IF NOT EXISTS stalls(
            player_id TEXT NOT NULL,
            quarter TEXT NOT NULL,
            position INTEGER NOT NULL,
            lot_id TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            price INTEGER NOT NULL,
            income INTEGER NOT NULL,
            experience REAL NOT NULL,
            minutes REAL NOT NULL,
            added_at TEXT NOT NULL,
            PRIMARY KEY(player_id, quarter, position))
        """,
        """
        CREATE TABLE IF NOT EXISTS cart_items(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            created_at TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS cart_items_player ON cart_items(player_id)",
        """
        CREATE TABLE IF NOT EXISTS wardrobe(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            idg TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            code TEXT NOT NULL,
            worn_slot TEXT)
        """,
        "CREATE INDEX IF NOT EXISTS wardrobe_player ON wardrobe(player_id)",
        """
        CREATE TABLE IF NOT EXISTS vehicles(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            idg TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            model TEXT NOT NULL,
            in_use INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS vehicles_player ON vehicles(player_id)",
        """
        CREATE TABLE IF NOT EXISTS harvests(
            player_id TEXT NOT NULL,
            quarter TEXT NOT NULL,
            position INTEGER NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY(player_id, quarter, position))
        """,
        """
        CREATE TABLE IF NOT EXISTS drops(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            code TEXT NOT NULL,
            quarter TEXT NOT NULL,
            position INTEGER NOT NULL,
            at TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS drops_player ON drops(player_id)",
        """
        CREATE TABLE IF NOT EXISTS gold_ledger(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            at TEXT NOT NULL,
            reason TEXT NOT NULL,
            delta INTEGER NOT NULL,
            balance INTEGER NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS gold_ledger_player ON gold_ledger(player_id)",
    ];

    // Quarter levels (a quarter without a row is at level 1) and the running upgrades, one per player and
    // track: "home", "carhouse" or "quarter" (which quarter is in the row, so only one runs at a time).
    private static readonly string[] Upgrades =
    [
        """
        CREATE TABLE quarter_levels(
            player_id TEXT NOT NULL,
            quarter TEXT NOT NULL,
            level INTEGER NOT NULL,
            PRIMARY KEY(player_id, quarter))
        """,
        """
        CREATE TABLE upgrades(
            player_id TEXT NOT NULL,
            track TEXT NOT NULL,
            target TEXT NOT NULL,
            level INTEGER NOT NULL,
            started_at TEXT NOT NULL,
            minutes REAL NOT NULL,
            PRIMARY KEY(player_id, track))
        """,
    ];

    // Lucky wheel spins and advert rewards, one row each, with the game day they count against.
    private static readonly string[] Rewards =
    [
        """
        CREATE TABLE wheel_spins(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            day TEXT NOT NULL,
            at TEXT NOT NULL,
            cost INTEGER NOT NULL,
            prize INTEGER NOT NULL)
        """,
        "CREATE INDEX wheel_spins_player_day ON wheel_spins(player_id, day)",
        """
        CREATE TABLE advert_rewards(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            day TEXT NOT NULL,
            at TEXT NOT NULL,
            gold INTEGER NOT NULL)
        """,
        "CREATE INDEX advert_rewards_player_day ON advert_rewards(player_id, day)",
    ];


    // An owned vehicle keeps the price paid for it (older rows take the model's price of the day they were
    // numbered, the starter "V1" nothing); one vehicle in use per player, which the index enforces.
    internal static readonly string[] VehiclePrices =
    [
        "ALTER TABLE vehicles ADD COLUMN price INTEGER NOT NULL DEFAULT 0",
        """
        UPDATE vehicles SET price = CASE model
            WHEN 'V2' THEN 5000 WHEN 'V3' THEN 12000 WHEN 'V4' THEN 20000
            WHEN 'V5' THEN 40000 WHEN 'V6' THEN 80000 WHEN 'V7' THEN 150000 ELSE 0 END
        """,
        "UPDATE vehicles SET in_use = 1 WHERE in_use <> 0",
        // A player with several marked keeps the first; one with none rides the first.
        """
        UPDATE vehicles SET in_use = 0 WHERE in_use = 1
            AND seq <> (SELECT MIN(v.seq) FROM vehicles v WHERE v.player_id = vehicles.player_id AND v.in_use = 1)
        """,
        """
        UPDATE vehicles SET in_use = 1 WHERE seq IN
            (SELECT MIN(seq) FROM vehicles GROUP BY player_id HAVING MAX(in_use) = 0)
        """,
        "CREATE UNIQUE INDEX vehicles_one_in_use ON vehicles(player_id) WHERE in_use = 1",
    ];

    // Casino stakes: one row per entry of a game, settled by the game's end or, after a restart, by a refund.
    private static readonly string[] CasinoEntries =
    [
        """
        CREATE TABLE casino_entries(
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            room INTEGER NOT NULL,
            game TEXT NOT NULL,
            stake INTEGER NOT NULL,
            at TEXT NOT NULL,
            settled_at TEXT)
        """,
        "CREATE INDEX casino_entries_open ON casino_entries(seq) WHERE settled_at IS NULL",
    ];

    public static readonly IReadOnlyList<string[]> Steps = [First, Upgrades, Rewards, VehiclePrices, CasinoEntries];

    /// <summary>The version this program makes and reads.</summary>
    public static int Version => Steps.Count;
}

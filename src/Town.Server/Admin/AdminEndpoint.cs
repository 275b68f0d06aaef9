/*
 * Handles the admin listener from the accepted connection to the changed player. Tag marks the
 * connection, Middleware picks out requests on marked connections and ends the pipeline for them,
 * and HandleAsync checks address, path, method, key and form in that order before it looks up a
 * player. The change itself is the delegate registered in the constructor: HandleAsync sends it a
 * Grant through RunForPlayerAsync under the same work name. It gets back a Granted with the values
 * before and after, which feed the log line and the reply.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Town.Server.Api;
using Town.Server.Balance;
using Town.Server.Game;
using Town.Server.Security;
using Town.Server.Sockets;
using Town.Server.Storage;

namespace Town.Server.Admin;

/// <summary>
/// The operators' endpoint on its own loopback-only listener: "POST /admin/grant" sets a player's level
/// and gold. It asks for the key of the data directory, runs in that player's queue like any command
/// (so it never interleaves with the player's own), records the gold change in the ledger and logs
/// every grant. Nothing else on the server changes a player from outside the game.
/// </summary>
internal sealed class AdminEndpoint
{
    public const string GrantPath = "/admin/grant";
    public const string KeyHeader = "X-Town-Admin-Key";
    /// <summary>
    /// One private object is both key and value of the mark. It is compared by reference, so an
    /// item that other code puts on a connection cannot be mistaken for it.
    /// </summary>
    private static readonly object Key = new();
    private readonly byte[] _key;
    private readonly ITownStore _db;
    private readonly CommandProcessor _players;
    private readonly GameBalance _balance;
    private readonly TimeProvider _time;
    private readonly RefusalLog _refusals;
    private readonly ILogger _log;

    public AdminEndpoint(byte[] key, ITownStore db, CommandProcessor players, GameBalance balance, TimeProvider time, RefusalLog refusals, ILogger log)
    {
        _key = key;
        _db = db;
        _players = players;
        _balance = balance;
        _time = time;
        _refusals = refusals;
        _log = log;
        // Loading, the level change and the gold change use the one connection and transaction
        // that WriteAsync passes in, so both changes belong to the same transaction.
        players.AddPlayerWork<Grant, Granted>(GrantWork, (id, grant) => _db.WriteAsync((c, tx) =>
        {
            // The id comes from an earlier, separate read in HandleAsync; the "!" relies on that
            // player still being there when the work runs.
            var p = Players.Load(c, tx, id)!;
            var was = (p.Level, p.Gold);
            // A level equal to the current one is skipped, so the experience stays. At level 5
            // with 80 experience, a grant of 5 leaves the 80, while a grant of 6 gives level 6
            // with 0.
            if (grant.Level is { } newLevel && newLevel != p.Level)
            {
                p.Level = newLevel;
                p.Experience = 0;
                Players.SetProgress(c, tx, p);
            }
            // The grant names a target but ChangeGold takes a difference: 500 granted to a player
            // who holds 800 is passed as -300. An equal amount makes no call.
            if (grant.Gold is { } newGold && newGold != p.Gold) Players.ChangeGold(c, tx, p, newGold - p.Gold, "admin grant", grant.Now);
            return new Granted(was.Level, was.Gold, p.Level, p.Gold);
        }));
    }

    private const string GrantWork = "admin grant";

    private sealed record Grant(int? Level, long? Gold, DateTimeOffset Now);

    private sealed record Granted(int LevelBefore, long GoldBefore, int Level, long Gold);

    /// <summary>Connection middleware of the admin listener: marks its connections, which reach nothing else.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Tag => next => connection =>
    {
        connection.Items[Key] = Key;
        return next(connection);
    };

    /// <summary>Answers the admin listener's requests; every other listener's go on.</summary>
    public Func<HttpContext, Func<Task>, Task> Middleware => async (context, next) =>
    {
        // "!= true" covers a connection without the items feature (null) as well as one without
        // the mark (false); both go on to the next middleware.
        if (context.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(Key) != true)
        {
            await next().ConfigureAwait(false);
            return;
        }
        var (status, text) = await HandleAsync(context).ConfigureAwait(false);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
    };

    private async Task<(int Status, string Text)> HandleAsync(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote)) return (StatusCodes.Status403Forbidden, "loopback only");
        if (context.Request.Path != GrantPath) return (StatusCodes.Status404NotFound, "unknown admin request");
        if (!HttpMethods.IsPost(context.Request.Method)) return (StatusCodes.Status405MethodNotAllowed, "POST expected");
        if (!AdminKey.Matches(_key, context.Request.Headers[KeyHeader].FirstOrDefault()))
        {
            // RefusalLog decides whether this refusal is logged and how many were held back before
            // it; the caller gets the same 401 either way.
            if (_refusals.ShouldLog(out var suppressed))
                _log.LogWarning("Admin request refused: wrong or missing key; {Suppressed} earlier refusals not logged", suppressed);
            return (StatusCodes.Status401Unauthorized, "wrong admin key");
        }
        // The form is read only once the key has matched, so a request with a wrong key is
        // answered without parsing its body.
        var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
        if (form.Error is not null) return (form.Status, form.Error);
        var account = form.Fields["account"].FirstOrDefault();
        if (!SignInTokens.IsValidAccountName(account)) return (StatusCodes.Status400BadRequest, "account names are 1 to 64 printable characters");
        var maxLevel = _balance.File.Experience.MaxLevel;
        int? level = null;
        long? gold = null;
        // A missing and an empty field both leave the value null, which means "unchanged". If a
        // field is sent twice, the first value counts.
        if (form.Fields["level"].FirstOrDefault() is { Length: > 0 } levelText)
        {
            if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l < 1 || l > maxLevel)
                return (StatusCodes.Status400BadRequest, $"level must be 1 to {maxLevel}");
            level = l;
        }
        if (form.Fields["gold"].FirstOrDefault() is { Length: > 0 } goldText)
        {
            // NumberStyles.None lets no minus sign through, so only the upper bound needs a test.
            // "0" is a real target that empties the purse, unlike an empty field.
            if (!long.TryParse(goldText, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g > Players.MaxGold)
                return (StatusCodes.Status400BadRequest, $"gold must be 0 to {Players.MaxGold}");
            gold = g;
        }
        if (level is null && gold is null) return (StatusCodes.Status400BadRequest, "nothing to grant: give a level, gold or both");

        var id = _db.Read((c, tx) => Players.IdOfAccount(c, tx, account!));
        if (id is null) return (StatusCodes.Status404NotFound, $"no player has the account '{account}'");
        // Taken before the work is queued, so the time handed to ChangeGold is that of the
        // request, not of the moment its turn comes.
        var now = _time.GetUtcNow();
        var granted = await _players.RunForPlayerAsync<Grant, Granted>(id, GrantWork, new Grant(level, gold, now)).ConfigureAwait(false);
        var before = (Level: granted.LevelBefore, Gold: granted.GoldBefore);
        var after = (granted.Level, granted.Gold);
        _log.LogInformation("Admin grant for account {Account} (player {Player}): level {LevelBefore} -> {Level}, gold {GoldBefore} -> {Gold}",
            LogText.Clip(account), id, before.Level, after.Level, before.Gold, after.Gold);
        return (StatusCodes.Status200OK, string.Create(CultureInfo.InvariantCulture,
            $"account '{account}' (player {id}): level {before.Level} -> {after.Level}, gold {before.Gold} -> {after.Gold}"));
    }
}

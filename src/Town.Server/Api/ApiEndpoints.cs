/*
 * Maps the login and the table requests and answers them as JSON. Map registers each table through
 * PostTable or GetTable, which keep its build function in _builds and route its requests to
 * TableAsync. TableAsync checks the session, loads the player and runs the build function in one
 * read, then serialises the result. The login needs no session and goes through LoginService
 * instead. Map must run before WarmUp, because WarmUp walks the list that Map fills and does
 * nothing while it is empty.
 */
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Town.Server.Game;
using Town.Server.Sockets;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Api;

/// <summary>
/// The HTTPS API: the login, the nine loading tables and the rankings. A table answers only when the "ID" and
/// "Token" headers (and the form field "ID" of a POST) match that player's session.
/// </summary>
internal sealed class ApiEndpoints
{
    public const string LoginPath = "/api/LoginAndRegister/login";
    private const string Tables = "/api/loadingdata/";
    private readonly ITownStore _db;
    private readonly LoginService _login;
    private readonly SessionRegistry _sessions;
    private readonly TableReplies _tables;
    private readonly TimeProvider _time;
    private readonly RefusalLog _refusals;
    private readonly ILogger _log;
    private readonly List<Func<DbConnection, DbTransaction, PlayerRecord, DateTimeOffset, object>> _builds = [];

    public ApiEndpoints(ITownStore db, LoginService login, SessionRegistry sessions, TableReplies tables, TimeProvider time,
        RefusalLog refusals, ILogger log)
    {
        _refusals = refusals;
        _db = db;
        _login = login;
        _sessions = sessions;
        _tables = tables;
        _time = time;
        _log = log;
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(LoginPath, LoginAsync);
        PostTable(app, "getBarriers", (c, tx, p, _) => _tables.Barriers(c, tx, p));
        PostTable(app, "getGoods", (c, tx, p, now) => _tables.Goods(c, tx, p, now));
        PostTable(app, "getuserinfo", (_, _, p, _) => _tables.UserInfo(p));
        PostTable(app, "getgoodsmarketlv1", (_, _, _, now) => _tables.Market(now));
        PostTable(app, "getinventoryandclother", (c, tx, p, _) => _tables.Inventory(c, tx, p));
        PostTable(app, "getlevelgame", (c, tx, p, now) => _tables.GameLevel(c, tx, p, now));
        PostTable(app, "getbaselevelgame", (c, tx, p, _) => _tables.BaseLevels(c, tx, p));
        PostTable(app, "getitemcartofuser", (c, tx, p, _) => TableReplies.Cart(c, tx, p));
        // The two GET tables ignore the player they are given, yet TableAsync still asks for a
        // valid session and an existing player before it builds them.
        GetTable(app, "getconfig", (_, _, _, _) => _tables.Config());
        GetTable(app, "getLevelRanked", (c, tx, _, _) => TableReplies.Ranked(c, tx));
    }

    private void PostTable(IEndpointRouteBuilder app, string name, Func<DbConnection, DbTransaction, PlayerRecord, DateTimeOffset, object> build)
    {
        // A table mapped without being added here would still answer, but WarmUp would pass it
        // over.
        _builds.Add(build);
        app.MapPost(Tables + name, context => TableAsync(context, readForm: true, build));
    }

    private void GetTable(IEndpointRouteBuilder app, string name, Func<DbConnection, DbTransaction, PlayerRecord, DateTimeOffset, object> build)
    {
        _builds.Add(build);
        app.MapGet(Tables + name, context => TableAsync(context, readForm: false, build));
    }

    /// <summary>
    /// Builds and serialises every table once for a player who does not exist, in a read transaction: the
    /// first player to sign in after a start then finds the queries, the readers and the serialisers ready
    /// instead of paying for their first use while the loading screen waits. Nothing is written.
    /// </summary>
    public void WarmUp()
    {
        var nobody = new PlayerRecord { Id = "", SubId = "", Account = "" };
        var now = _time.GetUtcNow();
        foreach (var build in _builds)
        {
            // The try stands inside the loop so that one failing table does not keep the rest from
            // being warmed. Exception types outside the filter below still reach the caller.
            try
            {
                var reply = _db.Read((c, tx) =>
                {
                    // TableAsync loads the player before each build, so this query is run too; its
                    // result is dropped and the build gets the made-up player.
                    _ = Players.Load(c, tx, nobody.Id);
                    return build(c, tx, nobody, now);
                });
                // The same call as in Json, with the runtime type and the same options, so the
                // type metadata cached in WireJson.Options serves the real replies later.
                _ = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(reply, reply.GetType(), WireJson.Options);
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or NotSupportedException)
            {
                _log.LogDebug("Table warm-up skipped one table: {Error}", e.GetType().Name);
            }
        }
    }

    private async Task LoginAsync(HttpContext context)
    {
        var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
        if (form.Error != null)
        {
            await Refuse(context, form.Status, form.Error).ConfigureAwait(false);
            return;
        }
        // Exactly one non-empty token is accepted: a missing, repeated or empty field gets a 400,
        // while a token that LoginService turns down gets a 401 below.
        if (!form.Fields.TryGetValue("tokenFb", out var token) || token.Count != 1 || string.IsNullOrEmpty(token[0]))
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "missing tokenFb").ConfigureAwait(false);
            return;
        }
        var reply = await _login.LoginAsync(token[0], context.RequestAborted).ConfigureAwait(false);
        if (reply is null)
        {
            await Refuse(context, StatusCodes.Status401Unauthorized, "sign-in refused").ConfigureAwait(false);
            return;
        }
        await Json(context, reply).ConfigureAwait(false);
    }

    private async Task TableAsync(HttpContext context, bool readForm, Func<DbConnection, DbTransaction, PlayerRecord, DateTimeOffset, object> build)
    {
        var id = Single(context.Request.Headers["ID"]);
        var token = Single(context.Request.Headers["Token"]);
        // The form is read first (it is small and bounded), so that a refusal never leaves a body unread on the connection.
        string? formId = null;
        if (readForm)
        {
            var form = await FormReader.ReadAsync(context).ConfigureAwait(false);
            if (form.Error != null)
            {
                await Refuse(context, form.Status, form.Error).ConfigureAwait(false);
                return;
            }
            formId = form.Fields.TryGetValue("ID", out var value) ? Single(value) : null;
        }
        // A POST must name the same player in the form as in the header. Leaving the form field
        // out gives a null formId, which differs from any id sent in the header. For a GET the
        // second test is skipped, as no form was read.
        if (!_sessions.IsValid(id, token) || (readForm && formId != id))
        {
            if (_refusals.ShouldLog(out var suppressed))
                _log.LogInformation("Refused {Path}: no valid session for player {Player} (token {Token}); {Suppressed} earlier refusals not logged",
                    LogText.Clip(context.Request.Path.Value), LogText.Clip(id), Security.Redact.Secret(token), suppressed);
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        var now = _time.GetUtcNow();
        // Player and table come from the same transaction. The reply is serialised only after Read
        // has returned, so a build function must hand back finished data that no longer needs the
        // connection or the transaction.
        var reply = _db.Read((c, tx) =>
        {
            var player = Players.Load(c, tx, id!);
            return player is null ? null : build(c, tx, player, now);
        });
        // The session can be valid although the player's row is not found; the client then gets
        // the same bare 401 as for a bad session.
        if (reply is null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        await Json(context, reply).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives a value only if exactly one was sent. No header and two headers both become null, so
    /// the code never has to choose between two different ids.
    /// </summary>
    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) => values.Count == 1 ? values[0] : null;

    /// <summary>
    /// The whole reply is serialised to memory before the body is written, so an exception from the
    /// serialiser comes before any byte of the body is sent.
    /// </summary>
    private static Task Json(HttpContext context, object reply)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.Body.WriteAsync(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(reply, reply.GetType(), WireJson.Options), context.RequestAborted).AsTask();
    }

    private static Task Refuse(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(message, context.RequestAborted);
    }
}

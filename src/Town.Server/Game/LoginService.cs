/*
 * Exchanges a sign-in token for a login session. The token is verified to an account, one store
 * write finds or creates that account's player and replaces its session hash, and only then does
 * the session registry learn the new hash. The raw session token leaves in the reply, while the
 * store and the registry get its hash. A refused token returns null before the store is touched.
 */
using Microsoft.Extensions.Logging;
using Town.Server.Balance;
using Town.Server.Security;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game;

/// <summary>Turns a signed sign-in token into a player and a fresh login session, creating the player on first login.</summary>
internal sealed class LoginService
{
    private readonly ITownStore _db;
    private readonly GameBalance _balance;
    private readonly SignInTokens _signIn;
    private readonly SessionRegistry _sessions;
    private readonly TimeProvider _time;
    private readonly string _clientVersion;
    private readonly bool _requireVersion;
    private readonly ILogger _log;

    public LoginService(ITownStore db, GameBalance balance, SignInTokens signIn, SessionRegistry sessions, TimeProvider time,
        string clientVersion, bool requireVersion, ILogger log)
    {
        _db = db;
        _balance = balance;
        _signIn = signIn;
        _sessions = sessions;
        _time = time;
        _clientVersion = clientVersion;
        _requireVersion = requireVersion;
        _log = log;
    }

    /// <summary>Bounds how many refused logins reach the log (a flood of bad tokens must not fill the disk).</summary>
    public Sockets.RefusalLog? Refusals { get; init; }

    /// <summary>The login reply, or null when the token is not one this server signed.</summary>
    public async Task<UserResponse?> LoginAsync(string? signInToken, CancellationToken cancel)
    {
        var account = _signIn.Verify(signInToken, out var refusal);
        if (account is null)
        {
            long suppressed = 0;
            // Without a Refusals log each refusal is written and the suppressed count stays 0.
            if (Refusals is null || Refusals.ShouldLog(out suppressed))
                _log.LogWarning("Login refused: sign-in token {Token} is {Refusal}; {Suppressed} earlier refusals not logged",
                    Redact.Secret(signInToken), refusal, suppressed);
            return null;
        }
        var now = _time.GetUtcNow();
        var token = SessionTokens.New();
        var hash = SessionTokens.Hash(token);
        // Lookup, creation and session replacement share one transaction, so a new player and its
        // session are stored together.
        var (player, created) = await _db.WriteAsync((c, tx) =>
        {
            var id = Players.IdOfAccount(c, tx, account);
            var isNew = id is null;
            var p = isNew ? NewAccount.Create(c, tx, _balance, account, now) : Players.Load(c, tx, id!)!;
            Sessions.Replace(c, tx, p.Id, hash, now);
            return (p, isNew);
        }, cancel).ConfigureAwait(false);
        // Must stay after the awaited write: it caches the hash and raises Replaced, and doing so
        // earlier would let IsValid accept a session that is not stored yet.
        _sessions.Remember(player.Id, hash);
        _log.LogInformation("Login of account {Account}: player {Player}{New}", account, player.Id, created ? " (new)" : "");
        // isFirstCreateCharacter follows Named, not created, so a player who logged in before
        // without choosing a name still gets true.
        return new UserResponse
        {
            Data = new UserModel
            {
                id = player.Id,
                subId = player.SubId,
                token = token,
                isFirstCreateCharacter = !player.Named,
                version = _clientVersion,
                isRequire = _requireVersion,
            },
        };
    }
}

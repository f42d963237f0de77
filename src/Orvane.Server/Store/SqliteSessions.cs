namespace Orvane.Server.Store;

/// <summary>Single-use game session ids in the SQLite store; only their SHA-256 is kept, and an account
/// holds at most the configured number of live ones.</summary>
internal sealed class SqliteSessions
{
    private readonly SqliteDatabase _db;
    private readonly StoreOptions _options;

    public SqliteSessions(SqliteDatabase db, StoreOptions options)
    {
        _db = db;
        _options = options;
    }

    public string IssueSession(long accountId, string? gameServer)
    {
        var token = SessionTokens.NewToken();
        var now = _db.Now();
        var expires = now + (long)_options.SessionLifetime.TotalMilliseconds;
        var keep = Math.Max(1, _options.MaxLiveSessions) - 1;
        _db.Write(tx =>
        {
            if (SqliteRows.MoneyOf(_db, tx, accountId) is null)
                throw new StoreException($"Account {accountId} does not exist.");
            _db.Execute(tx, "DELETE FROM game_sessions WHERE expires_at <= @now;", ("@now", now));
            // Room for the new id: the account's oldest live ids go first.
            _db.Execute(tx, """
                DELETE FROM game_sessions WHERE account_id = @id AND token_hash NOT IN
                    (SELECT token_hash FROM game_sessions WHERE account_id = @id ORDER BY expires_at DESC, rowid DESC LIMIT @keep);
                """, ("@id", accountId), ("@keep", keep));
            _db.Execute(tx, "INSERT INTO game_sessions (token_hash, account_id, game_server, expires_at) VALUES (@hash, @id, @server, @expires);",
                ("@hash", SessionTokens.Fingerprint(token)), ("@id", accountId), ("@server", gameServer), ("@expires", expires));
            return true;
        });
        return token;
    }

    /// <summary>A session issued for another game server than <paramref name="gameServer"/> is neither
    /// accepted nor spent.</summary>
    public Account? RedeemSession(string sessionId, string? gameServer)
    {
        if (!SessionTokens.IsWellFormed(sessionId))
            return null;
        return _db.Write(tx =>
        {
            var spent = _db.Query(tx, """
                DELETE FROM game_sessions WHERE token_hash = @hash AND (game_server IS NULL OR game_server = @server)
                RETURNING account_id, expires_at;
                """,
                r => (AccountId: r.GetInt64(0), Expires: r.GetInt64(1)), ("@hash", SessionTokens.Fingerprint(sessionId)), ("@server", gameServer))
                .SingleOrDefault();
            if (spent == default || spent.Expires <= _db.Now())
                return null;
            var account = SqliteRows.FindAccount(_db, tx, spent.AccountId);
            return account is { IsActive: true } ? account : null;
        });
    }
}

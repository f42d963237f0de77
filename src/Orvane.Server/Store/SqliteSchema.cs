namespace Orvane.Server.Store;

/// <summary>The tables of the SQLite store. Money is a 64-bit count of game money; times are Unix
/// milliseconds in UTC.</summary>
internal static class SqliteSchema
{
    public const int Version = 2;

    /// <summary>Version 2: settlements carry the game's id, so that one game is settled once; session ids
    /// name the game server that may redeem them.</summary>
    public const string ToVersion2 = """
        ALTER TABLE games ADD COLUMN game_key TEXT;
        CREATE UNIQUE INDEX IF NOT EXISTS games_by_key ON games(game_key);
        ALTER TABLE game_sessions ADD COLUMN game_server TEXT;
        """;

    public const string Create = """
        CREATE TABLE IF NOT EXISTS accounts (
            id             INTEGER PRIMARY KEY AUTOINCREMENT,
            login_id       TEXT    NOT NULL COLLATE NOCASE UNIQUE,
            nickname       TEXT    NOT NULL COLLATE NOCASE UNIQUE,
            email          TEXT    NOT NULL COLLATE NOCASE UNIQUE,
            phone          TEXT    NOT NULL,
            bank_name      TEXT    NOT NULL,
            bank_number    TEXT    NOT NULL,
            avatar_no      INTEGER NOT NULL,
            password_hash  TEXT    NOT NULL,
            is_active      INTEGER NOT NULL DEFAULT 1,
            money          INTEGER NOT NULL CHECK (money >= 0),
            played_count   INTEGER NOT NULL DEFAULT 0,
            win_count      INTEGER NOT NULL DEFAULT 0,
            joined_at      INTEGER NOT NULL,
            last_visit_at  INTEGER
        );
        CREATE TABLE IF NOT EXISTS money_requests (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id    INTEGER NOT NULL REFERENCES accounts(id),
            kind          INTEGER NOT NULL,
            amount        INTEGER NOT NULL CHECK (amount > 0),
            status        INTEGER NOT NULL DEFAULT 0,
            requested_at  INTEGER NOT NULL,
            decided_at    INTEGER
        );
        CREATE INDEX IF NOT EXISTS money_requests_by_account ON money_requests(account_id, id);
        CREATE INDEX IF NOT EXISTS money_requests_by_status ON money_requests(status, id);
        CREATE TABLE IF NOT EXISTS games (
            id         INTEGER PRIMARY KEY AUTOINCREMENT,
            room_id    TEXT    NOT NULL,
            stake      INTEGER NOT NULL,
            house_fee  INTEGER NOT NULL,
            ended_at   INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS game_history (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            game_id      INTEGER NOT NULL REFERENCES games(id),
            account_id   INTEGER NOT NULL REFERENCES accounts(id),
            money_delta  INTEGER NOT NULL,
            cards_left   INTEGER NOT NULL,
            won          INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS game_history_by_account ON game_history(account_id, id);
        CREATE TABLE IF NOT EXISTS money_transactions (
            id             INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id     INTEGER NOT NULL REFERENCES accounts(id),
            kind           INTEGER NOT NULL,
            amount         INTEGER NOT NULL,
            balance_after  INTEGER NOT NULL,
            reference      TEXT    NOT NULL,
            at             INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS money_transactions_by_account ON money_transactions(account_id, id);
        CREATE TABLE IF NOT EXISTS game_sessions (
            token_hash  TEXT    PRIMARY KEY,
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            expires_at  INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS game_sessions_by_expiry ON game_sessions(expires_at);
        """;
}

namespace Orvane.Server.Store;

/// <summary>The tables of the SQLite store and the numbered steps that bring a file from one version to
/// the next; a fresh file gets the first tables and then every step. Money is a 64-bit count of game
/// money; times are Unix milliseconds in UTC.</summary>
internal static class SqliteSchema
{
    public static int Version => Steps.Count + 1;

    /// <summary>The steps to versions 2, 3, ... in order; each runs once, in the transaction that opens
    /// the file.</summary>
    public static IReadOnlyList<string> Steps { get; } = [ToVersion2, ToVersion3];

    /// <summary>Version 2: settlements carry the game's id, so that one game is settled once; session ids
    /// name the game server that may redeem them.</summary>
    private const string ToVersion2 = """
        ALTER TABLE games ADD COLUMN game_key TEXT;
        CREATE UNIQUE INDEX IF NOT EXISTS games_by_key ON games(game_key);
        ALTER TABLE game_sessions ADD COLUMN game_server TEXT;
        """;

    /// <summary>
    /// Version 3: where a registration came from, who decided a money request, the table, round and seat
    /// of each settled game. The public nickname was the bank-account holder's name; it becomes the login
    /// id (unique the same way), in two steps so that no row ever holds another row's name.
    /// </summary>
    private const string ToVersion3 = """
        ALTER TABLE accounts ADD COLUMN registered_from TEXT NOT NULL DEFAULT '';
        ALTER TABLE money_requests ADD COLUMN decided_by TEXT;
        ALTER TABLE games ADD COLUMN table_no INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN round_no INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE game_history ADD COLUMN seat_no INTEGER NOT NULL DEFAULT -1;
        UPDATE accounts SET nickname = char(1) || id;
        UPDATE accounts SET nickname = login_id;
        CREATE INDEX IF NOT EXISTS accounts_by_origin ON accounts(registered_from, joined_at);
        CREATE INDEX IF NOT EXISTS money_requests_by_decision ON money_requests(account_id, decided_at);
        CREATE INDEX IF NOT EXISTS game_sessions_by_account ON game_sessions(account_id, expires_at);
        """;

    /// <summary>The tables of version 1.</summary>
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

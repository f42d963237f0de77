namespace Orvane.Server.Store.Postgres;

/// <summary>
/// The tables of the PostgreSQL store, as numbered steps. <c>schema_version</c> holds the last step a
/// database has had; a start applies the later ones in order. Money is a 64-bit count of game money;
/// times are Unix milliseconds in UTC, as in the SQLite store.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Every step, oldest first; step N brings a database from version N-1 to N. Never change a
    /// step that has shipped: add the next one.</summary>
    public static IReadOnlyList<string> Steps { get; } =
    [
        """
        CREATE TABLE accounts (
            id             BIGSERIAL PRIMARY KEY,
            login_id       TEXT     NOT NULL,
            nickname       TEXT     NOT NULL,
            email          TEXT     NOT NULL,
            phone          TEXT     NOT NULL,
            bank_name      TEXT     NOT NULL,
            bank_number    TEXT     NOT NULL,
            avatar_no      INTEGER  NOT NULL,
            password_hash  TEXT     NOT NULL,
            is_active      BOOLEAN  NOT NULL DEFAULT TRUE,
            money          BIGINT   NOT NULL CHECK (money >= 0),
            played_count   INTEGER  NOT NULL DEFAULT 0,
            win_count      INTEGER  NOT NULL DEFAULT 0,
            joined_at      BIGINT   NOT NULL,
            last_visit_at  BIGINT
        );
        CREATE UNIQUE INDEX accounts_login_id ON accounts (lower(login_id));
        CREATE UNIQUE INDEX accounts_email ON accounts (lower(email));
        CREATE UNIQUE INDEX accounts_nickname ON accounts (lower(nickname));

        CREATE TABLE money_requests (
            id            BIGSERIAL PRIMARY KEY,
            account_id    BIGINT   NOT NULL REFERENCES accounts(id),
            kind          INTEGER  NOT NULL,
            amount        BIGINT   NOT NULL CHECK (amount > 0),
            status        INTEGER  NOT NULL DEFAULT 0,
            requested_at  BIGINT   NOT NULL,
            decided_at    BIGINT
        );
        CREATE INDEX money_requests_by_account ON money_requests (account_id, id);
        CREATE INDEX money_requests_by_status ON money_requests (status, id);

        CREATE TABLE games (
            id         BIGSERIAL PRIMARY KEY,
            game_key   TEXT     NOT NULL UNIQUE,
            room_id    TEXT     NOT NULL,
            stake      INTEGER  NOT NULL,
            house_fee  BIGINT   NOT NULL,
            ended_at   BIGINT   NOT NULL
        );
        CREATE TABLE game_history (
            id           BIGSERIAL PRIMARY KEY,
            game_id      BIGINT   NOT NULL REFERENCES games(id),
            account_id   BIGINT   NOT NULL REFERENCES accounts(id),
            money_delta  BIGINT   NOT NULL,
            cards_left   INTEGER  NOT NULL,
            won          BOOLEAN  NOT NULL
        );
        CREATE INDEX game_history_by_account ON game_history (account_id, id);

        CREATE TABLE money_transactions (
            id             BIGSERIAL PRIMARY KEY,
            account_id     BIGINT   NOT NULL REFERENCES accounts(id),
            kind           INTEGER  NOT NULL,
            amount         BIGINT   NOT NULL,
            balance_after  BIGINT   NOT NULL,
            reference      TEXT     NOT NULL,
            at             BIGINT   NOT NULL
        );
        CREATE INDEX money_transactions_by_account ON money_transactions (account_id, id);

        CREATE TABLE game_sessions (
            token_hash   TEXT     PRIMARY KEY,
            account_id   BIGINT   NOT NULL REFERENCES accounts(id),
            game_server  TEXT,
            expires_at   BIGINT   NOT NULL
        );
        CREATE INDEX game_sessions_by_expiry ON game_sessions (expires_at);

        CREATE TABLE game_servers (
            id            TEXT     PRIMARY KEY,
            address       TEXT     NOT NULL,
            port          INTEGER  NOT NULL,
            players       INTEGER  NOT NULL,
            refreshed_at  BIGINT   NOT NULL
        );

        CREATE TABLE presence (
            account_id   BIGINT   PRIMARY KEY REFERENCES accounts(id),
            game_server  TEXT     NOT NULL,
            since        BIGINT   NOT NULL
        );
        CREATE INDEX presence_by_server ON presence (game_server);
        """,
        // Where a registration came from, who decided a money request, the table, round and seat of each
        // settled game. The public nickname was the bank-account holder's name; it becomes the login id,
        // in two steps so that no row ever holds another row's name.
        """
        ALTER TABLE accounts ADD COLUMN registered_from TEXT NOT NULL DEFAULT '';
        ALTER TABLE money_requests ADD COLUMN decided_by TEXT;
        ALTER TABLE games ADD COLUMN table_no BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE games ADD COLUMN round_no INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE game_history ADD COLUMN seat_no INTEGER NOT NULL DEFAULT -1;
        UPDATE accounts SET nickname = chr(1) || id::text;
        UPDATE accounts SET nickname = login_id;
        CREATE INDEX accounts_by_origin ON accounts (registered_from, joined_at);
        CREATE INDEX money_requests_by_decision ON money_requests (account_id, decided_at);
        CREATE INDEX game_sessions_by_account ON game_sessions (account_id, expires_at);
        """,
    ];

    public static int Version => Steps.Count;
}

namespace TallyTrail.Server.Storage;

/// <summary>
/// The schema, as the numbered steps that build it. A database records each step applied in
/// <c>schema_version</c>; at start the missing ones run, in order, in one transaction, and a database with a
/// step this build does not know is refused. Steps are only ever added at the end, never changed once shipped:
/// step 3 adds players, run tokens, posted runs and the boards; step 4 the daily course's tokens and attempts.
/// </summary>
public static class Migrations
{
    /// <summary>Every step, in order; the list's last version is the schema this build writes.</summary>
    public static readonly IReadOnlyList<Migration> all =
    [
        new Migration(1, "parameters, promoted apps and their pictures",
            """
            CREATE TABLE param_app (app TEXT NOT NULL PRIMARY KEY);
            CREATE TABLE param (
                app TEXT NOT NULL REFERENCES param_app (app) ON DELETE CASCADE,
                param_key TEXT NOT NULL,
                param_value TEXT NOT NULL,
                position INTEGER NOT NULL,
                PRIMARY KEY (app, param_key));
            CREATE INDEX param_by_position ON param (app, position);
            CREATE TABLE picture (
                sha256 TEXT NOT NULL PRIMARY KEY,
                media_type TEXT NOT NULL,
                bytes BLOB NOT NULL);
            CREATE TABLE promoted_app (
                package_name TEXT NOT NULL PRIMARY KEY,
                store_id TEXT NOT NULL,
                picture_sha256 TEXT REFERENCES picture (sha256),
                picture_url TEXT,
                position INTEGER NOT NULL,
                is_top INTEGER NOT NULL DEFAULT 0 CHECK (is_top IN (0, 1)),
                CHECK ((picture_sha256 IS NULL) <> (picture_url IS NULL)));
            CREATE UNIQUE INDEX promoted_app_one_top ON promoted_app (is_top) WHERE is_top = 1;
            """,
            """
            CREATE TABLE param_app (app TEXT NOT NULL PRIMARY KEY);
            CREATE TABLE param (
                app TEXT NOT NULL REFERENCES param_app (app) ON DELETE CASCADE,
                param_key TEXT NOT NULL,
                param_value TEXT NOT NULL,
                position BIGINT NOT NULL,
                PRIMARY KEY (app, param_key));
            CREATE INDEX param_by_position ON param (app, position);
            CREATE TABLE picture (
                sha256 TEXT NOT NULL PRIMARY KEY,
                media_type TEXT NOT NULL,
                bytes BYTEA NOT NULL);
            CREATE TABLE promoted_app (
                package_name TEXT NOT NULL PRIMARY KEY,
                store_id TEXT NOT NULL,
                picture_sha256 TEXT REFERENCES picture (sha256),
                picture_url TEXT,
                position BIGINT NOT NULL,
                is_top INTEGER NOT NULL DEFAULT 0 CHECK (is_top IN (0, 1)),
                CHECK ((picture_sha256 IS NULL) <> (picture_url IS NULL)));
            CREATE UNIQUE INDEX promoted_app_one_top ON promoted_app (is_top) WHERE is_top = 1;
            """),
        new Migration(2, "a counter of data changes, which instances poll to know when to read the data again",
            """
            CREATE TABLE data_version (id INTEGER NOT NULL PRIMARY KEY CHECK (id = 1), version BIGINT NOT NULL);
            INSERT INTO data_version (id, version) VALUES (1, 1);
            """,
            """
            CREATE TABLE data_version (id INTEGER NOT NULL PRIMARY KEY CHECK (id = 1), version BIGINT NOT NULL);
            INSERT INTO data_version (id, version) VALUES (1, 1);
            """),
        new Migration(3, "players, run tokens, posted runs and the boards with their counts per score",
            """
            CREATE TABLE player (
                id TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                token_sha256 TEXT NOT NULL,
                created_ms BIGINT NOT NULL);
            CREATE TABLE run_token (
                id TEXT NOT NULL PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES player (id),
                seed INTEGER NOT NULL,
                rules_version INTEGER NOT NULL,
                issued_ms BIGINT NOT NULL,
                used_ms BIGINT);
            CREATE TABLE posted_run (
                id TEXT NOT NULL PRIMARY KEY REFERENCES run_token (id),
                player_id TEXT NOT NULL REFERENCES player (id),
                score INTEGER NOT NULL,
                game_seconds REAL NOT NULL,
                posted_ms BIGINT NOT NULL,
                replay BLOB NOT NULL);
            CREATE TABLE board_entry (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES player (id),
                score INTEGER NOT NULL,
                run_id TEXT NOT NULL REFERENCES posted_run (id),
                posted_ms BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX board_entry_by_score ON board_entry (board, score DESC, posted_ms, player_id);
            CREATE TABLE board_count (
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board, score));
            """,
            """
            CREATE TABLE player (
                id TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                token_sha256 TEXT NOT NULL,
                created_ms BIGINT NOT NULL);
            CREATE TABLE run_token (
                id TEXT NOT NULL PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES player (id),
                seed INTEGER NOT NULL,
                rules_version INTEGER NOT NULL,
                issued_ms BIGINT NOT NULL,
                used_ms BIGINT);
            CREATE TABLE posted_run (
                id TEXT NOT NULL PRIMARY KEY REFERENCES run_token (id),
                player_id TEXT NOT NULL REFERENCES player (id),
                score INTEGER NOT NULL,
                game_seconds DOUBLE PRECISION NOT NULL,
                posted_ms BIGINT NOT NULL,
                replay BYTEA NOT NULL);
            CREATE TABLE board_entry (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES player (id),
                score INTEGER NOT NULL,
                run_id TEXT NOT NULL REFERENCES posted_run (id),
                posted_ms BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX board_entry_by_score ON board_entry (board, score DESC, posted_ms, player_id);
            CREATE TABLE board_count (
                board TEXT NOT NULL,
                score INTEGER NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board, score));
            """),
        new Migration(4, "the daily course: a run token's day, and each player's one scored attempt a day",
            """
            ALTER TABLE run_token ADD COLUMN daily TEXT;
            CREATE TABLE daily_attempt (
                day TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES player (id),
                run_token_id TEXT NOT NULL REFERENCES run_token (id),
                started_ms INTEGER NOT NULL,
                PRIMARY KEY (day, player_id));
            """,
            """
            ALTER TABLE run_token ADD COLUMN daily TEXT;
            CREATE TABLE daily_attempt (
                day TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES player (id),
                run_token_id TEXT NOT NULL REFERENCES run_token (id),
                started_ms BIGINT NOT NULL,
                PRIMARY KEY (day, player_id));
            """),
    ];

    /// <summary>The schema version this build writes and understands.</summary>
    public static int latest => all[^1].version;
}

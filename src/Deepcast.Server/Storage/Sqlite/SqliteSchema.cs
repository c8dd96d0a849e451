namespace Deepcast.Server.Storage.Sqlite;

/// <summary>
/// The SQLite schema as an ordered list of migrations. Migration n brings a database from version n - 1
/// to n; a new database runs them all. Released migrations are never edited, only appended to.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>The migrations, the one at index i bringing the schema to version i + 1.</summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            device_id TEXT NOT NULL UNIQUE,
            customer_id TEXT NOT NULL UNIQUE,
            referral_code TEXT NOT NULL UNIQUE,
            referrer_id INTEGER NULL REFERENCES players(id),
            referred_at INTEGER NULL,
            device_model TEXT NULL,
            device_name TEXT NULL,
            device_type TEXT NULL,
            money REAL NOT NULL,
            diamonds REAL NOT NULL,
            redeem REAL NOT NULL,
            energy INTEGER NOT NULL,
            hook_level INTEGER NOT NULL,
            thread_level INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE INDEX players_referrer ON players(referrer_id);
        CREATE TABLE tokens (
            player_id INTEGER PRIMARY KEY REFERENCES players(id),
            token_hash TEXT NOT NULL UNIQUE,
            issued_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE progress_history (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            recorded_at INTEGER NOT NULL,
            source TEXT NOT NULL,
            prefs TEXT NOT NULL
        );
        CREATE INDEX progress_history_player ON progress_history(player_id, id);
        CREATE TABLE referral_claims (
            player_id INTEGER NOT NULL REFERENCES players(id),
            reward_id TEXT NOT NULL,
            requirement INTEGER NOT NULL,
            amount REAL NOT NULL,
            claimed_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, reward_id)
        );
        """,
        // A referred player counts toward milestones once it has played; players who synced before this
        // version are taken as having played, so no standing already reached is taken away.
        """
        ALTER TABLE players ADD COLUMN played_at INTEGER NULL;
        UPDATE players SET played_at = updated_at
        WHERE id IN (SELECT player_id FROM progress_history WHERE source = 'sync');
        """,
        // The hash of the secret issued at a device's first sign-in; null for players from before secrets.
        "ALTER TABLE players ADD COLUMN device_secret_hash TEXT NULL;",
        // A referred player counts once it has made enough throws over enough time: each change counts the energy it
        // takes as throws, with the times of the first and the latest. played_at is written no more; the players it
        // marks played before and keep counting.
        """
        ALTER TABLE players ADD COLUMN throws INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN first_throw_at INTEGER NULL;
        ALTER TABLE players ADD COLUMN last_throw_at INTEGER NULL;
        """,
        // Energy and the redeem amount build up by the server's clock while the game is closed: when the refill step
        // under way of each began. Players from before count from their last change.
        """
        ALTER TABLE players ADD COLUMN energy_changed_at INTEGER NULL;
        ALTER TABLE players ADD COLUMN redeem_changed_at INTEGER NULL;
        UPDATE players SET energy_changed_at = updated_at, redeem_changed_at = updated_at;
        """,
    ];

    /// <summary>The version a fully migrated database has.</summary>
    public static int CurrentVersion => Migrations.Count;
}

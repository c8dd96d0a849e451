namespace Deepcast.Server.Storage.Postgres;

/// <summary>
/// The PostgreSQL schema as an ordered list of migrations. Migration n brings a database from version n - 1
/// to n; a new database runs them all. Released migrations are never edited, only appended to.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>
    /// Key of the advisory lock held while migrating, so that several instances starting at once on one
    /// database migrate it one after the other instead of racing on the same tables.
    /// </summary>
    public const long MigrationLockKey = 0x4465_6570_6361_7374; // "Deepcast"

    /// <summary>The migrations, the one at index i bringing the schema to version i + 1.</summary>
    public static readonly IReadOnlyList<string> Migrations =
    [
        """
        CREATE TABLE players (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            device_id text NOT NULL UNIQUE,
            customer_id text NOT NULL UNIQUE,
            referral_code text NOT NULL UNIQUE,
            referrer_id bigint NULL REFERENCES players(id),
            referred_at timestamptz NULL,
            device_model text NULL,
            device_name text NULL,
            device_type text NULL,
            money double precision NOT NULL,
            diamonds double precision NOT NULL,
            redeem double precision NOT NULL,
            energy integer NOT NULL,
            hook_level integer NOT NULL,
            thread_level integer NOT NULL,
            created_at timestamptz NOT NULL,
            updated_at timestamptz NOT NULL
        );
        CREATE INDEX players_referrer ON players(referrer_id);
        CREATE TABLE tokens (
            player_id bigint PRIMARY KEY REFERENCES players(id),
            token_hash text NOT NULL UNIQUE,
            issued_at timestamptz NOT NULL,
            expires_at timestamptz NOT NULL
        );
        CREATE TABLE progress_history (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id bigint NOT NULL REFERENCES players(id),
            recorded_at timestamptz NOT NULL,
            source text NOT NULL,
            prefs json NOT NULL
        );
        CREATE INDEX progress_history_player ON progress_history(player_id, id);
        CREATE TABLE referral_claims (
            player_id bigint NOT NULL REFERENCES players(id),
            reward_id text NOT NULL,
            requirement integer NOT NULL,
            amount double precision NOT NULL,
            claimed_at timestamptz NOT NULL,
            PRIMARY KEY (player_id, reward_id)
        );
        """,
        // A referred player counts toward milestones once it has played; players who synced before this
        // version are taken as having played, so no standing already reached is taken away.
        """
        ALTER TABLE players ADD COLUMN played_at timestamptz NULL;
        UPDATE players SET played_at = updated_at
        WHERE id IN (SELECT player_id FROM progress_history WHERE source = 'sync');
        """,
        // The hash of the secret issued at a device's first sign-in; null for players from before secrets.
        "ALTER TABLE players ADD COLUMN device_secret_hash text NULL;",
        // A history row is written only by the statement that has just updated its player's row and still holds it
        // locked, and players are never deleted: the foreign key guarded nothing, and checking it (a trigger and a
        // key-share lock of the player's row for every history row) was a part of every sync's time.
        "ALTER TABLE progress_history DROP CONSTRAINT progress_history_player_id_fkey;",
        // A referred player counts once it has made enough throws over enough time: each change counts the energy it
        // takes as throws, with the times of the first and the latest. played_at is written no more; the players it
        // marks played before and keep counting.
        """
        ALTER TABLE players ADD COLUMN throws integer NOT NULL DEFAULT 0,
            ADD COLUMN first_throw_at timestamptz NULL, ADD COLUMN last_throw_at timestamptz NULL;
        """,
        // Energy and the redeem amount build up by the server's clock while the game is closed: when the refill step
        // under way of each began. Players from before count from their last change.
        """
        ALTER TABLE players ADD COLUMN energy_changed_at timestamptz NULL, ADD COLUMN redeem_changed_at timestamptz NULL;
        UPDATE players SET energy_changed_at = updated_at, redeem_changed_at = updated_at;
        """,
    ];

    /// <summary>The version a fully migrated database has.</summary>
    public static int CurrentVersion => Migrations.Count;
}

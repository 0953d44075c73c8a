namespace VaultRunner.Backend.Storage;

/// <summary>
/// The schema, one step a version (step i takes the database to version i + 1). Steps are only
/// ever appended: a new table or column for new commands is a new step, and a database made by
/// an older backend is brought up to date at the next start. The text suits both SQLite and
/// PostgreSQL.
/// </summary>
internal static class SchemaMigrations
{
    public const string VersionTable = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";

    private static readonly string[] steps =
    [
        // 1: players (open id minted at login, behind the hash of the platform identity) and their cloud saves
        """
        CREATE TABLE players (
            open_id TEXT NOT NULL PRIMARY KEY,
            login_key TEXT NOT NULL UNIQUE,
            media INTEGER NOT NULL DEFAULT 0,
            template_id TEXT NULL
        );
        CREATE TABLE cloud_saves (
            open_id TEXT NOT NULL PRIMARY KEY REFERENCES players (open_id),
            stage_id INTEGER NOT NULL,
            power INTEGER NOT NULL,
            data TEXT NOT NULL
        );
        """,
        // 2: the endless challenge's leaderboard, one row per player holding its best run; the
        // index serves the list's order and the count of the rows ahead of a player
        """
        CREATE TABLE endless_ranks (
            open_id TEXT NOT NULL PRIMARY KEY REFERENCES players (open_id),
            nickname TEXT NOT NULL,
            avatar TEXT NOT NULL,
            best_score INTEGER NOT NULL,
            level INTEGER NOT NULL
        );
        CREATE INDEX endless_ranks_order ON endless_ranks (best_score DESC, open_id);
        """,
    ];

    public static IReadOnlyList<string> Steps => steps;

    public static int Latest => steps.Length;
}

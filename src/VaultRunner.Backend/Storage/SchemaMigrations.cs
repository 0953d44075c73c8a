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
        // 3: community maps (the text as the client encrypted it, the thumbnail as Base64, the
        // counts the backend keeps), who liked or gave a flower to which map (once each), and city
        // mode: provinces with their scores, the chains of maps, each player's place in its chain.
        // The indexes serve the lists' orders; the order columns end in the id, so a page is stable.
        $"""
        CREATE TABLE maps (
            id {AutoId},
            author_open_id TEXT NOT NULL REFERENCES players (open_id),
            author_nickname TEXT NOT NULL,
            type INTEGER NOT NULL,
            status INTEGER NOT NULL,
            copy_id BIGINT NOT NULL,
            map_text TEXT NOT NULL,
            thumbnail TEXT NOT NULL,
            thumbnail_type TEXT NOT NULL,
            digg_count INTEGER NOT NULL DEFAULT 0,
            flower_count INTEGER NOT NULL DEFAULT 0,
            challenge_count INTEGER NOT NULL DEFAULT 0,
            challenge_success_count INTEGER NOT NULL DEFAULT 0,
            learning_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX maps_new ON maps (status, id);
        CREATE INDEX maps_hot ON maps (status, digg_count, id);
        CREATE INDEX maps_recommend ON maps (status, flower_count, digg_count, id);
        CREATE INDEX maps_hard ON maps (status, (challenge_count - challenge_success_count), id);
        CREATE INDEX maps_template ON maps (type, status, learning_count, id);
        CREATE INDEX maps_author ON maps (author_open_id, id);
        CREATE TABLE map_likes (
            map_id BIGINT NOT NULL REFERENCES maps (id),
            open_id TEXT NOT NULL REFERENCES players (open_id),
            PRIMARY KEY (map_id, open_id)
        );
        CREATE TABLE map_flowers (
            map_id BIGINT NOT NULL REFERENCES maps (id),
            open_id TEXT NOT NULL REFERENCES players (open_id),
            PRIMARY KEY (map_id, open_id)
        );
        CREATE TABLE provinces (
            id INTEGER NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            image TEXT NOT NULL,
            score BIGINT NOT NULL DEFAULT 0
        );
        CREATE TABLE city_chains (
            chain INTEGER NOT NULL,
            idx INTEGER NOT NULL,
            map_id BIGINT NOT NULL REFERENCES maps (id),
            PRIMARY KEY (chain, idx)
        );
        CREATE TABLE city_progress (
            open_id TEXT NOT NULL PRIMARY KEY REFERENCES players (open_id),
            chain INTEGER NOT NULL,
            idx INTEGER NOT NULL,
            served INTEGER NOT NULL
        );
        """,
        // 4: each list reads its page from its order's index alone: the indexes carry every column
        // a list row shows after the columns of the order, so a page never visits the table rows,
        // which hold the map texts (several pages of the file each on SQLite)
        """
        DROP INDEX maps_new;
        DROP INDEX maps_hot;
        DROP INDEX maps_recommend;
        DROP INDEX maps_hard;
        DROP INDEX maps_template;
        DROP INDEX maps_author;
        CREATE INDEX maps_new ON maps (status, id,
            type, author_open_id, author_nickname, digg_count, flower_count, challenge_count, challenge_success_count, learning_count);
        CREATE INDEX maps_hot ON maps (status, digg_count, id,
            type, author_open_id, author_nickname, flower_count, challenge_count, challenge_success_count, learning_count);
        CREATE INDEX maps_recommend ON maps (status, flower_count, digg_count, id,
            type, author_open_id, author_nickname, challenge_count, challenge_success_count, learning_count);
        CREATE INDEX maps_hard ON maps (status, (challenge_count - challenge_success_count), id,
            type, author_open_id, author_nickname, digg_count, flower_count, challenge_count, challenge_success_count, learning_count);
        CREATE INDEX maps_template ON maps (type, status, learning_count, id,
            author_open_id, author_nickname, digg_count, flower_count, challenge_count, challenge_success_count);
        CREATE INDEX maps_author ON maps (author_open_id, id,
            status, author_nickname, digg_count, flower_count, challenge_count, challenge_success_count, learning_count, type);
        """,
        // 5: the proofs behind the other counts: a fetch of a map by a player (reported once it
        // has counted as that player's play), a use as a template, a city level that scored for
        // the player's province. An author's own likes never count: those already stored are taken
        // off the counts and their proof rows go
        """
        CREATE TABLE map_plays (
            map_id BIGINT NOT NULL REFERENCES maps (id),
            open_id TEXT NOT NULL REFERENCES players (open_id),
            reported INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (map_id, open_id)
        );
        CREATE TABLE map_learnings (
            map_id BIGINT NOT NULL REFERENCES maps (id),
            open_id TEXT NOT NULL REFERENCES players (open_id),
            PRIMARY KEY (map_id, open_id)
        );
        CREATE TABLE city_scores (
            open_id TEXT NOT NULL REFERENCES players (open_id),
            map_id BIGINT NOT NULL REFERENCES maps (id),
            PRIMARY KEY (open_id, map_id)
        );
        UPDATE maps SET digg_count = digg_count - (SELECT COUNT(*) FROM map_likes l WHERE l.map_id = maps.id AND l.open_id = maps.author_open_id);
        DELETE FROM map_likes WHERE open_id = (SELECT m.author_open_id FROM maps m WHERE m.id = map_likes.map_id);
        """,
        // 6: the leaderboard's players per best score and per band of scores, kept by triggers on
        // its rows within the statement that changes a best score, so that a player's place is a
        // sum over the bands above it and the scores above it within its own band, plus its equal
        // scores, whatever its place
        $"""
        CREATE TABLE endless_score_counts (
            best_score INTEGER NOT NULL PRIMARY KEY,
            players INTEGER NOT NULL
        );
        CREATE TABLE endless_band_counts (
            band INTEGER NOT NULL PRIMARY KEY,
            players INTEGER NOT NULL
        );
        INSERT INTO endless_score_counts (best_score, players) SELECT best_score, COUNT(*) FROM endless_ranks GROUP BY best_score;
        INSERT INTO endless_band_counts (band, players) SELECT best_score / {EndlessBand}, COUNT(*) FROM endless_ranks GROUP BY best_score / {EndlessBand};
        {EndlessCountTriggers}
        """,
        // 7: the cloud save's text is stored as the provider keeps a row of a few kilobytes best
        // (PostgreSQL: in the row, never compressed; rows already stored change at their next upload)
        CloudSaveStorage,
        // 8: the leaderboard's players per block of scores at four levels, 32 blocks of a level in
        // one of the next, in place of the counts per score and per band: a place sums at most 31
        // blocks a level, where the bands made it sum up to a thousand bands and a thousand scores.
        // Built from the rows, kept by the provider's new triggers, which replace the old ones
        $"""
        {EndlessCounts.CreateTable(Clustered)}
        {EndlessCounts.Fill}
        {EndlessBlockCountTriggers}
        DROP TABLE endless_score_counts;
        DROP TABLE endless_band_counts;
        """,
        // 9: the leaderboard's list reads its rows from its order's index alone, as the map lists
        // do (step 4): the index carries the name and avatar a row shows after the order's columns
        """
        DROP INDEX endless_ranks_order;
        CREATE INDEX endless_ranks_order ON endless_ranks (best_score DESC, open_id, nickname, avatar);
        """,
        // 10: the pace of each player's map uploads: the time, in milliseconds since 1970, at which
        // the player's uploads so far are paid off (0: none yet)
        """
        ALTER TABLE players ADD COLUMN upload_due BIGINT NOT NULL DEFAULT 0;
        """,
        // 11: the paces of each client address (an IPv4 address, an IPv6 /64), one row a kind
        // (AddressPaceKind): the time, in milliseconds since 1970, at which its turns so far are
        // paid off; a row whose time has passed holds nothing and may go
        """
        CREATE TABLE address_paces (
            address TEXT NOT NULL,
            kind INTEGER NOT NULL,
            due BIGINT NOT NULL,
            PRIMARY KEY (address, kind)
        );
        """,
    ];

    /// <summary>Scores in one band of the leaderboard's counts of step 6, as the SQL text spells it.</summary>
    public const string EndlessBand = "1024";

    /// <summary>Stands in a step's text for the provider's triggers that keep the leaderboard's counts per band (step 6).</summary>
    public const string EndlessCountTriggers = "{endless_count_triggers}";

    /// <summary>Stands in a step's text for the provider's triggers that keep the counts per block in place of those per band (step 8).</summary>
    public const string EndlessBlockCountTriggers = "{endless_block_count_triggers}";

    /// <summary>Stands in a step's text for the provider's clause that stores a table in its key's order.</summary>
    public const string Clustered = "{clustered}";

    /// <summary>Stands in a step's text for the provider's storage settings of the cloud save's text (nothing for a provider without any).</summary>
    public const string CloudSaveStorage = "{cloud_save_storage}";

    /// <summary>Stands in a step's text for the provider's self-numbering 64-bit key column.</summary>
    public const string AutoId = "{auto_id}";

    public static IReadOnlyList<string> Steps => steps;

    /// <summary>
    /// Step <paramref name="index"/> in a provider's own texts (<see cref="SchemaDialect"/>). Blank
    /// when the step changes nothing for the provider.
    /// </summary>
    public static string Step(int index, SchemaDialect dialect) =>
        steps[index].Replace(AutoId, dialect.AutoId, StringComparison.Ordinal)
            .Replace(EndlessCountTriggers, dialect.BandCountTriggers, StringComparison.Ordinal)
            .Replace(EndlessBlockCountTriggers, dialect.BlockCountTriggers, StringComparison.Ordinal)
            .Replace(Clustered, dialect.Clustered, StringComparison.Ordinal)
            .Replace(CloudSaveStorage, dialect.CloudSaveStorage, StringComparison.Ordinal);

    public static int Latest => steps.Length;
}

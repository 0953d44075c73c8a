namespace VaultRunner.Backend.Storage;

// The schema steps' texts in SQLite's own words.
public sealed partial class SqliteBackendStore
{
    /// <summary>The self-numbering key column of this provider's schema steps: the table's row id, numbered by SQLite, 64-bit.</summary>
    internal const string AutoId = "INTEGER PRIMARY KEY";

    /// <summary>The triggers of the counts per score and per band of 1024 scores (schema step 6, replaced by step 8).</summary>
    internal const string BandCountTriggers = $"""
        CREATE TRIGGER endless_counts_insert AFTER INSERT ON endless_ranks BEGIN
            INSERT INTO endless_score_counts (best_score, players) VALUES (new.best_score, 1)
                ON CONFLICT (best_score) DO UPDATE SET players = players + 1;
            INSERT INTO endless_band_counts (band, players) VALUES (new.best_score / {SchemaMigrations.EndlessBand}, 1)
                ON CONFLICT (band) DO UPDATE SET players = players + 1;
        END;
        CREATE TRIGGER endless_counts_update AFTER UPDATE OF best_score ON endless_ranks WHEN old.best_score <> new.best_score BEGIN
            UPDATE endless_score_counts SET players = players - 1 WHERE best_score = old.best_score;
            UPDATE endless_band_counts SET players = players - 1 WHERE band = old.best_score / {SchemaMigrations.EndlessBand};
            INSERT INTO endless_score_counts (best_score, players) VALUES (new.best_score, 1)
                ON CONFLICT (best_score) DO UPDATE SET players = players + 1;
            INSERT INTO endless_band_counts (band, players) VALUES (new.best_score / {SchemaMigrations.EndlessBand}, 1)
                ON CONFLICT (band) DO UPDATE SET players = players + 1;
        END;
        """;

    /// <summary>
    /// The triggers of the counts per block (schema step 8, in place of those of step 6): a new row
    /// adds its player to its block at every level; a best score that changes moves it at the
    /// levels where its block changes (from the lowest level up to the first where it stays).
    /// </summary>
    internal static string BlockCountTriggers { get; } = $"""
        DROP TRIGGER endless_counts_insert;
        DROP TRIGGER endless_counts_update;
        CREATE TRIGGER endless_blocks_insert AFTER INSERT ON endless_ranks BEGIN
        {string.Concat(EndlessCounts.Spans.Select(span => $"""
                INSERT INTO endless_counts (span, block, players) VALUES ({EndlessCounts.Text(span)}, new.best_score >> {EndlessCounts.Text(span)}, 1)
                    ON CONFLICT (span, block) DO UPDATE SET players = players + 1;

            """))}END;
        CREATE TRIGGER endless_blocks_update AFTER UPDATE OF best_score ON endless_ranks WHEN old.best_score <> new.best_score BEGIN
        {string.Concat(EndlessCounts.Spans.Select(span => $"""
                UPDATE endless_counts SET players = players - 1
                    WHERE span = {EndlessCounts.Text(span)} AND block = old.best_score >> {EndlessCounts.Text(span)} AND block <> new.best_score >> {EndlessCounts.Text(span)};
                INSERT INTO endless_counts (span, block, players)
                    SELECT {EndlessCounts.Text(span)}, new.best_score >> {EndlessCounts.Text(span)}, 1 WHERE (old.best_score >> {EndlessCounts.Text(span)}) <> (new.best_score >> {EndlessCounts.Text(span)})
                    ON CONFLICT (span, block) DO UPDATE SET players = players + 1;

            """))}END;
        """;

    /// <summary>Schema step 7 changes nothing here: SQLite never compresses a value, and a long row runs on into overflow pages.</summary>
    internal const string SaveStorage = "";

    /// <summary>
    /// This provider's texts of the schema steps. The counts per block are stored in their key's
    /// order, so a sum over neighbouring blocks reads consecutive rows of one tree.
    /// </summary>
    internal static SchemaDialect Dialect { get; } = new(AutoId, BandCountTriggers, BlockCountTriggers, "WITHOUT ROWID", SaveStorage);

    private protected override SchemaDialect SchemaDialect => Dialect;
}

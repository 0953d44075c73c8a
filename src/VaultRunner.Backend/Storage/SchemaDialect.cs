namespace VaultRunner.Backend.Storage;

/// <summary>
/// A provider's own texts in the schema steps: its self-numbering 64-bit key column, the triggers
/// of the leaderboard's counts per band (step 6) and their replacement over the counts per block
/// (step 8), the clause that stores a table in its key's order (empty where the provider has
/// none) and the storage settings of the cloud save's text (step 7; empty where it has none).
/// </summary>
internal sealed record SchemaDialect(string AutoId, string BandCountTriggers, string BlockCountTriggers, string Clustered, string CloudSaveStorage);

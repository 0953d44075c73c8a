namespace VaultRunner.Engine;

/// <summary>
/// Hashes a packed (x, y) cell key. The default hash of a long folds its halves with XOR, so
/// every cell with the same x ^ y would share a bucket; this one mixes the bits first.
/// </summary>
internal sealed class CellKeyComparer : IEqualityComparer<long>
{
    public static CellKeyComparer Instance { get; } = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 32);
}

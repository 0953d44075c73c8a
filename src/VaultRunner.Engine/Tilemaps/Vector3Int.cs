/*
 * Holds whole-number cell coordinates with per-axis arithmetic, and serves as the tilemap's
 * dictionary key.
 */
namespace VaultRunner.Engine;

/// <summary>A cell position of a grid (z is normally 0).</summary>
public readonly record struct Vector3Int(int X, int Y, int Z = 0)
{
    public static Vector3Int Zero => default;

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public bool Equals(Vector3Int other) => X == other.X && Y == other.Y && Z == other.Z;

    /// <summary>
    /// Must use the same fields as Equals. Separate multipliers per axis make (1, 2) and (2, 1)
    /// hash differently.
    /// </summary>
    public override int GetHashCode() => (X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791);

    public override string ToString() => $"({X}, {Y}, {Z})";
}

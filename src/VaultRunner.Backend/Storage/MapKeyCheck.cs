using System.Security.Cryptography;
using System.Text;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// What the database keeps of the map key it was first started under: a random salt and the keyed hash
/// (HMAC-SHA256) of the key under it, never the key. The starting maps are written under that key,
/// so an instance started with another one would serve maps no game of its own can read, and
/// refuse its games' uploads; it refuses to start instead.
/// </summary>
public static class MapKeyCheck
{
    public const string Name = "map_key_check";

    /// <summary>The table of the database's own check values, one row each.</summary>
    public const string Table = "CREATE TABLE IF NOT EXISTS backend_checks (name TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)";

    /// <summary>"salt:hash", both in hexadecimal.</summary>
    public static string Make(string mapKey) => Make(mapKey, RandomNumberGenerator.GetBytes(16));

    public static bool Matches(string stored, string mapKey)
    {
        var colon = stored.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return false;
        }
        byte[] salt;
        try
        {
            salt = Convert.FromHexString(stored.AsSpan(0, colon));
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Make(mapKey, salt)), Encoding.ASCII.GetBytes(stored));
    }

    private static string Make(string mapKey, byte[] salt) =>
        Convert.ToHexString(salt) + ":" + Convert.ToHexString(HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(mapKey)));
}

using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// Open ids and login keys. An open id is 128 bits from the system's cryptographic generator, so
/// it cannot be guessed or worked out from anything the player or the host knows; it is the only
/// proof of identity the protocol carries. A login key is the SHA-256 of the platform identity,
/// so the database holds no host user id in clear.
/// </summary>
public static class OpenIds
{
    public const int Length = 32;

    private const int KeptAuthorTags = 65_536;

    private static readonly ConcurrentDictionary<string, string> authorTags = new(StringComparer.Ordinal);

    public static string Mint() => RandomNumberGenerator.GetHexString(Length, lowercase: true);

    /// <summary>
    /// What other players see of a map's author: a tag that stays the same for that author but
    /// cannot be turned back into its open id, which would let anyone act as the author.
    /// </summary>
    public static string AuthorTag(string openId)
    {
        // every list row carries one: each is worked out once and kept, up to a bound (then the
        // kept ones are dropped and worked out again as they come)
        if (authorTags.TryGetValue(openId, out var tag))
        {
            return tag;
        }
        if (authorTags.Count >= KeptAuthorTags)
        {
            authorTags.Clear();
        }
        tag = "a" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("author\n" + openId)))[..24];
        authorTags.TryAdd(openId, tag);
        return tag;
    }

    /// <summary>The key a platform identity is found by: login kind, platform number and host user id.</summary>
    public static string LoginKey(string kind, int platform, string hostUserId)
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{kind}\n{platform}\n{hostUserId}");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}

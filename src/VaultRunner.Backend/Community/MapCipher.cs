using System.Security.Cryptography;
using System.Text;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Community;

/// <summary>
/// The community map text under this installation's map key, as every game client encrypts it
/// (<see cref="MapTextCipher"/>, the one copy of that wire format), with the key derived once. The
/// backend needs it to seed maps the clients can read and to check that an upload is a map, with
/// the clients' own reader (<see cref="MapText"/>). The key is the same in every client, so this
/// hides map texts from casual reading and nothing more: it is obfuscation, not protection, and no
/// secret rests on it.
/// </summary>
public sealed class MapCipher
{
    private readonly byte[] key;

    public MapCipher(string mapKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(mapKey);
        key = MapTextCipher.DeriveKey(mapKey);
    }

    public string Encrypt(string json) => Convert.ToBase64String(MapTextCipher.Encrypt(Encoding.UTF8.GetBytes(json), key));

    /// <summary>Reads a map text as a game client does; false with the reason when it is not a map the game can play.</summary>
    public bool TryRead(string mapText, out MapRecord record, out string problem) =>
        MapText.TryRead(mapText, cipher => MapTextCipher.Decrypt(cipher, key), out record, out problem);

    /// <summary>The JSON text, or none when the text is not Base64 or not a cipher text of this key.</summary>
    public string? TryDecrypt(string mapText) => TryCipherBytes(mapText, out var cipher) ? TryDecrypt(cipher) : null;

    /// <summary>
    /// Whether the text has the form of a map text (Base64 of whole cipher blocks) but does not
    /// decrypt under this key into text: a map written under another installation's key.
    /// </summary>
    public bool IsUnderAnotherKey(string mapText) => TryCipherBytes(mapText, out var cipher) && TryDecrypt(cipher) is null;

    /// <summary>The cipher bytes of a map text: false when it is not Base64 of whole cipher blocks.</summary>
    private static bool TryCipherBytes(string mapText, out ReadOnlyMemory<byte> cipher)
    {
        var bytes = new byte[mapText.Length * 3 / 4 + 3];
        var whole = Convert.TryFromBase64String(mapText, bytes, out var length) && length > 0 && length % MapTextCipher.BlockLength == 0;
        cipher = whole ? bytes.AsMemory(0, length) : ReadOnlyMemory<byte>.Empty;
        return whole;
    }

    private string? TryDecrypt(ReadOnlyMemory<byte> cipher)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(MapTextCipher.Decrypt(cipher.Span, key));
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return null;
        }
    }
}

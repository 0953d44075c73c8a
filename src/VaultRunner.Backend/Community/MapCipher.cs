using System.Security.Cryptography;
using System.Text;

namespace VaultRunner.Backend.Community;

/// <summary>
/// The community map text's encryption, as every game client does it: AES-256-CBC with PKCS#7
/// padding of the UTF-8 JSON, the key derived from the shared map key (PBKDF1 with SHA-1, 100
/// rounds, over the client's fixed salt, extended to 32 bytes), the client's fixed IV, Base64.
/// The backend needs it to seed maps the clients can read and to check that an upload is a map.
/// The key is the same in every client, so this hides map texts from casual reading and nothing
/// more: it is obfuscation, not protection, and no secret rests on it.
/// </summary>
public sealed class MapCipher
{
    // wire constants shared with every client: changing one makes every stored map unreadable
    private const string IvBase64 = "pX3nWq8LzT1vYc6RbK0sHg==";
    private const string SaltBase64 = "Tz6mRa2QwE9uLc4NbY7dJf==";
    private const int Rounds = 100;
    private const int KeyLength = 32;

    private readonly byte[] key;
    private readonly byte[] iv = Convert.FromBase64String(IvBase64);

    public MapCipher(string mapKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(mapKey);
        // the scheme is obsolete for new designs, but it is the clients' key derivation
        using var derive = new PasswordDeriveBytes(mapKey, Convert.FromBase64String(SaltBase64), "SHA1", Rounds);
        key = derive.GetBytes(KeyLength);
    }

    public string Encrypt(string json)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(json), iv, PaddingMode.PKCS7));
    }

    /// <summary>The JSON text, or none when the text is not Base64 or not a cipher text of this key.</summary>
    public string? TryDecrypt(string mapText)
    {
        var bytes = new byte[mapText.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(mapText, bytes, out var length) || length == 0 || length % 16 != 0)
        {
            return null;
        }
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(aes.DecryptCbc(bytes.AsSpan(0, length), iv, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return null;
        }
    }
}

using System.Security.Cryptography;
using System.Text;
using VaultRunner.Formats;

namespace VaultRunner;

// Text encryption of community maps: the wire format every client and the backend share, written
// once (MapTextCipher); these are the game's own forms of it, with their checks and errors.
public static partial class GameTools
{
    /// <summary>Base64 of the cipher text of the UTF-8 bytes of <paramref name="encryptString"/>.</summary>
    public static string AESEncrypt(string encryptString, string encryptKey)
    {
        return Convert.ToBase64String(AESEncrypt(Encoding.UTF8.GetBytes(encryptString ?? string.Empty), encryptKey));
    }

    /// <summary>AES-256-CBC with PKCS#7 padding; the input is checked before the password.</summary>
    public static byte[] AESEncrypt(byte[] encryptByte, string encryptKey)
    {
        if (encryptByte == null || encryptByte.Length == 0)
        {
            throw new ArgumentException("明文不得为空");
        }
        if (string.IsNullOrEmpty(encryptKey))
        {
            throw new ArgumentException("密钥不得为空");
        }
        return RunAes(encryptByte, encryptKey, encrypt: true);
    }

    /// <summary>UTF-8 text of the plain bytes of the Base64 cipher text; bad Base64 fails before any other check.</summary>
    public static string AESDecrypt(string decryptString, string decryptKey)
    {
        var cipher = Convert.FromBase64String(decryptString);
        return Encoding.UTF8.GetString(AESDecrypt(cipher, decryptKey));
    }

    /// <summary>The plain bytes; a padding that does not check raises the cipher's error.</summary>
    public static byte[] AESDecrypt(byte[] decryptByte, string decryptKey)
    {
        if (decryptByte == null || decryptByte.Length == 0)
        {
            throw new ArgumentException("密文不得为空");
        }
        if (string.IsNullOrEmpty(decryptKey))
        {
            throw new ArgumentException("密钥不得为空");
        }
        return RunAes(decryptByte, decryptKey, encrypt: false);
    }

    private static byte[] RunAes(byte[] input, string password, bool encrypt)
    {
        var key = DeriveAesKey(password);
        try
        {
            return encrypt ? MapTextCipher.Encrypt(input, key) : MapTextCipher.Decrypt(input, key);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>The 32-byte key of <see cref="MapTextCipher.DeriveKey"/>, derived anew on every call.</summary>
    internal static byte[] DeriveAesKey(string password) => MapTextCipher.DeriveKey(password);
}

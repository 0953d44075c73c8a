using System.Security.Cryptography;
using System.Text;

namespace VaultRunner;

// Text encryption of community maps. Every constant and step here is a wire format shared by all
// clients: the same text, password, salt and IV must give the same cipher text everywhere.
public static partial class GameTools
{
    private const string AesIvBase64 = "pX3nWq8LzT1vYc6RbK0sHg==";
    private const string AesSaltBase64 = "Tz6mRa2QwE9uLc4NbY7dJf==";
    private const int AesKeyRounds = 100;
    private const int AesKeyLength = 32;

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
        var iv = Convert.FromBase64String(AesIvBase64);
        var key = DeriveAesKey(password);
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return encrypt
                ? aes.EncryptCbc(input, iv, PaddingMode.PKCS7)
                : aes.DecryptCbc(input, iv, PaddingMode.PKCS7);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// The 32-byte key: PBKDF1 (SHA-1, 100 rounds) over the password's UTF-8 bytes and the salt,
    /// extended past one digest by the password-derive-bytes scheme (block 0 is the PBKDF1 output,
    /// then the first 12 bytes of block 1). Derived anew on every call.
    /// </summary>
    internal static byte[] DeriveAesKey(string password)
    {
        var salt = Convert.FromBase64String(AesSaltBase64);
        // The scheme is marked obsolete for new designs, but this key is a wire format every client
        // shares; the base library's implementation is the reference one (UTF-8 password, no
        // byte-order mark). The call binds to the base class's GetBytes, so no obsolete warning fires.
        using var derive = new PasswordDeriveBytes(password, salt, "SHA1", AesKeyRounds);
        return derive.GetBytes(AesKeyLength);
    }
}

using System.Security.Cryptography;

namespace VaultRunner.Formats;

/// <summary>
/// The community map text's encryption, as every game client and the backend do it: AES-256-CBC
/// with PKCS#7 padding, the key derived from the shared map password (PBKDF1 with SHA-1, 100
/// rounds, over a fixed salt, extended to 32 bytes by the password-derive-bytes scheme), a fixed
/// IV. Every constant and step is a wire format: the same text, password, salt and IV must give
/// the same cipher text everywhere, and changing one makes every stored map unreadable. The key is
/// the same in every client, so this hides map texts from casual reading and nothing more.
/// </summary>
public static class MapTextCipher
{
    private const string IvBase64 = "pX3nWq8LzT1vYc6RbK0sHg==";
    private const string SaltBase64 = "Tz6mRa2QwE9uLc4NbY7dJf==";
    private const int Rounds = 100;

    /// <summary>Bytes of a derived key: AES-256.</summary>
    public const int KeyLength = 32;

    /// <summary>Bytes of a cipher block: a cipher text is a whole number of them.</summary>
    public const int BlockLength = 16;

    /// <summary>
    /// The 32-byte key: PBKDF1 (SHA-1, 100 rounds) over the password's UTF-8 bytes and the salt,
    /// extended past one digest by the password-derive-bytes scheme (block 0 is the PBKDF1 output,
    /// then the first 12 bytes of block 1).
    /// </summary>
    public static byte[] DeriveKey(string password)
    {
        // The scheme is marked obsolete for new designs, but this key is a wire format every client
        // shares; the base library's implementation is the reference one (UTF-8 password, no
        // byte-order mark). The call binds to the base class's GetBytes, so no obsolete warning fires.
        using var derive = new PasswordDeriveBytes(password, Convert.FromBase64String(SaltBase64), "SHA1", Rounds);
        return derive.GetBytes(KeyLength);
    }

    public static byte[] Encrypt(ReadOnlySpan<byte> plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, Convert.FromBase64String(IvBase64), PaddingMode.PKCS7);
    }

    /// <exception cref="CryptographicException">The padding does not check: not a cipher text of this key.</exception>
    public static byte[] Decrypt(ReadOnlySpan<byte> cipher, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, Convert.FromBase64String(IvBase64), PaddingMode.PKCS7);
    }
}

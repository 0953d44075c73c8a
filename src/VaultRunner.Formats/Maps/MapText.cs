using System.Security.Cryptography;

namespace VaultRunner.Formats;

/// <summary>
/// The one reader of a community map text, which the game runs before it plays or edits a map and
/// the backend runs before it stores one: the Base64 of the map's JSON encrypted under the shared
/// map password (<see cref="MapTextCipher"/>), checked whole by <see cref="CommunityMapJson"/>.
/// Map texts come from other players, so reading is bounded before each step (the text's length
/// before the Base64 decode, whole cipher blocks before the decryption); a text that is no sound
/// map is refused with a reason that quotes nothing of it.
/// </summary>
public static class MapText
{
    /// <summary>Longest map text: the Base64 of the cipher text of <see cref="CommunityMapJson.MaxJsonBytes"/> bytes and its padding block.</summary>
    public const int MaxTextLength = (CommunityMapJson.MaxJsonBytes + MapTextCipher.BlockLength + 2) / 3 * 4;

    /// <summary>
    /// Reads a map text with <paramref name="decrypt"/> (the cipher under the reader's map password,
    /// which raises <see cref="CryptographicException"/> for a text of another password); false with
    /// the reason when it is not a sound map.
    /// </summary>
    public static bool TryRead(string? text, Func<byte[], byte[]> decrypt, out MapRecord record, out string problem)
    {
        record = new MapRecord();
        if (string.IsNullOrEmpty(text))
        {
            problem = "the map text is empty";
            return false;
        }
        if (text.Length > MaxTextLength)
        {
            problem = $"the map text is longer than {MaxTextLength} characters";
            return false;
        }
        var bytes = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out var length))
        {
            problem = "the map text is not Base64";
            return false;
        }
        if (length == 0 || length % MapTextCipher.BlockLength != 0)
        {
            problem = "the map text is not whole cipher blocks";
            return false;
        }
        byte[] plain;
        try
        {
            plain = decrypt(bytes[..length]);
        }
        catch (CryptographicException)
        {
            problem = "the map text does not decrypt under the map password";
            return false;
        }
        return CommunityMapJson.TryRead(plain, out record, out problem);
    }
}

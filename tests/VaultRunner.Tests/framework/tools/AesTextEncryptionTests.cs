/*
 * Checks the AES text encryption of GameTools and the derivation of its key from a password. Fixed
 * vectors made with other tools pin the exact key bytes and cipher text, so that data encrypted
 * earlier stays readable. Round trips and length checks then cover long passwords, multi-byte text
 * and block edges. The remaining tests pin which error comes first when input, password or cipher
 * text is unusable.
 */
using System.Security.Cryptography;
using System.Text;

namespace VaultRunner.Tests.Framework;

public class AesTextEncryptionTests
{
    // Made outside this code base: the key by a 12-line Python script (hashlib.sha1: 99 chained
    // digests of password ‖ salt, block 0 = SHA-1(B), block 1 = SHA-1(b"1" ‖ B), key = block 0 ‖
    // block 1[:12]; the same keys also came out of .NET's PasswordDeriveBytes(pw, salt, "SHA1", 100)
    // .GetBytes(32) in a scratch program), the cipher text by
    // `printf '%s' "$plain" | openssl enc -aes-256-cbc -K <key hex> -iv a57de75aaf0bcd3d6f61ce916cad2c1e -base64 -A`.
    public static TheoryData<string, string, string> Vectors => new()
    {
        { "k", "hello", "5xwNrBAARJAkfbYMIM0pcO==" },
        { "k", "0123456789abcdef", "K8PWadSON+WnriFAFK19EnN2zmbEzO/QM7XjvI9nUBs=" },
        { "k", "{\"copyId\":1,\"prefabName\":\"地图\"}", "j0lTMO6YDnZbChiyIXZzvTjLiQnCJVmEpkYwAr6earinUm3wHBiNKT32EGXP1a80" },
        { "VaultRunnerMapKey", "hello", "wK1GoJd1GprIDFKBgEOxBQ==" },
        { "VaultRunnerMapKey", "0123456789abcdef", "F6CucU5QeiczrSPSh4a24cDy0NaehKda16GGLs9qrWY=" },
        { "VaultRunnerMapKey", "{\"copyId\":1,\"prefabName\":\"地图\"}", "wN4px+NSqyRB86mDiygO5wPdey95APcXqlcdVjhkBBYTDynnJXiAIiwUUWum5rZ1" },
        { "密码口令", "hello", "BVdPcy47FEIbv4z/QF/FFg==" },
        { "密码口令", "0123456789abcdef", "Y/6kUwzJ8gJFJiGl/IbjbqtvDGcrX1Rv4RVGaukXcMw=" },
        { "密码口令", "{\"copyId\":1,\"prefabName\":\"地图\"}", "Ecgh6w9lSWLtaq/L8zstHbRgDp9Wy/1UBoOtfBiRsECPUNYymu5nM/YAXV5XlGr8" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void KnownAnswersBothWays(string password, string plain, string cipher)
    {
        // Comparing whole cipher texts works because the IV is fixed: the same text and password
        // give the same output. A random IV would break this test and every stored text it stands
        // for.
        Assert.Equal(cipher, GameTools.AESEncrypt(plain, password));
        Assert.Equal(plain, GameTools.AESDecrypt(cipher, password));
    }

    [Theory]
    [InlineData("k", "e7cf126eba86b75141564d20e7a06fee8f1528bfdaf840b6cfc62305ddf1b7ac")]
    [InlineData("VaultRunnerMapKey", "c8d73357aef3627280ba66f00f3c5c7868d163933456df1b8a9288dc260854c9")]
    [InlineData("密码口令", "56cf5d1ad9be5f4378594833c7171b901544b94f7f41c088fa464be553c620d4")]
    public void KeyIsPbkdf1BlockThenTwelveBytesOfTheSecondBlock(string password, string keyHex)
    {
        // The 32 key bytes are one full SHA-1 digest of 20 bytes followed by the first 12 bytes of
        // a second one.
        var key = GameTools.DeriveAesKey(password);
        Assert.Equal(keyHex, Convert.ToHexString(key).ToLowerInvariant());
        // the tail is not the first block repeated (a common mistake of hand-made extensions)
        Assert.NotEqual(key[..12], key[20..32]);
    }

    [Theory]
    [InlineData("地图数据：第一关，墙与豆子", "k")]
    [InlineData("a", "密")]
    [InlineData("{\"tilemapDatas\":[{\"mapName\":\"Wallmap22\",\"tiles\":[]}]}", "一个很长很长的口令")]
    public void RoundTripsAnyTextAndPasswordLength(string plain, string password)
    {
        // Repeating the password 500 times takes it far past a hash block; the nine-character row
        // becomes 4500 characters. The key must still come out at 32 bytes.
        var longPassword = string.Concat(Enumerable.Repeat(password, 500));
        foreach (var pw in new[] { password, longPassword })
        {
            var cipher = GameTools.AESEncrypt(plain, pw);
            Assert.Equal(cipher, GameTools.AESEncrypt(plain, pw));
            Assert.Equal(plain, GameTools.AESDecrypt(cipher, pw));
            Assert.Equal(32, GameTools.DeriveAesKey(pw).Length);
        }
    }

    /// <summary>
    /// The cipher length is (n / 16 + 1) * 16 in whole-number division: 15 gives 16, while 16 gives
    /// 32 because a full block still gets a block of padding.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(32, 48)]
    public void PaddingRoundsUpAndAddsAWholeBlockOnTheEdge(int plainLength, int cipherLength)
    {
        // The plain bytes are zeros, so the round trip also shows that removing the padding does
        // not strip zeros belonging to the data.
        var plain = new byte[plainLength];
        var cipher = GameTools.AESEncrypt(plain, "k");
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, GameTools.AESDecrypt(cipher, "k"));
    }

    [Fact]
    public void SixteenByteChineseTextGives44Base64Characters()
    {
        var text = "地图数据Abcd"; // four 3-byte characters and four ASCII letters
        Assert.Equal(16, Encoding.UTF8.GetByteCount(text));
        // 16 bytes fill a block and gain a padding block, making 32; Base64 turns 32 bytes into 11
        // groups of four characters, which is 44.
        var cipher = GameTools.AESEncrypt(text, "k");
        Assert.Equal(44, cipher.Length);
        Assert.Equal(text, GameTools.AESDecrypt(cipher, "k"));
    }

    /// <summary>
    /// The calls are wrapped in functions so that they throw inside the test and not while the rows
    /// are being built. Rows with both arguments empty expect the input's message, which fixes the
    /// order of the checks.
    /// </summary>
    public static TheoryData<Func<object>, string> EmptyInputs => new()
    {
        // the input is checked before the password
        { () => GameTools.AESEncrypt(Array.Empty<byte>(), ""), "明文不得为空" },
        { () => GameTools.AESEncrypt("", ""), "明文不得为空" },
        { () => GameTools.AESEncrypt("", "k"), "明文不得为空" },
        { () => GameTools.AESEncrypt(new byte[] { 1 }, ""), "密钥不得为空" },
        { () => GameTools.AESEncrypt("x", null!), "密钥不得为空" },
        { () => GameTools.AESDecrypt(Array.Empty<byte>(), ""), "密文不得为空" },
        { () => GameTools.AESDecrypt("", ""), "密文不得为空" },
        { () => GameTools.AESDecrypt(new byte[16], ""), "密钥不得为空" },
        { () => GameTools.AESDecrypt("5xwNrBAARJAkfbYMIM0pcO==", null!), "密钥不得为空" },
    };

    [Theory]
    [MemberData(nameof(EmptyInputs))]
    public void EmptyInputAndEmptyKeyRaiseTheirMessagesInOrder(Func<object> call, string message)
    {
        // ThrowsAny also accepts subclasses of ArgumentException. The message must match exactly,
        // so passing a parameter name to the exception would fail here, as .NET appends it to the
        // message.
        var error = Assert.ThrowsAny<ArgumentException>(() => call());
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void BadBase64FailsInTheDecoderBeforeTheKeyCheck()
    {
        // The key is empty too, so a FormatException shows that decoding comes before the key
        // check.
        Assert.Throws<FormatException>(() => GameTools.AESDecrypt("not base64!", ""));
    }

    /// <summary>
    /// The second text is still valid Base64: its 36 characters decode to 27 bytes, so it passes
    /// the decoder and fails in the cipher.
    /// </summary>
    [Theory]
    [InlineData("5xwNrBAARJAkfbYMIM0pcO==", "wrong")] // wrong password: the padding does not check
    [InlineData("K8PWadSON+WnriFAFK19EnN2zmbEzO/QM7Xj", "k")] // truncated: not a whole block
    public void DamagedCipherTextRaisesTheCipherError(string cipher, string password)
    {
        Assert.ThrowsAny<CryptographicException>(() => GameTools.AESDecrypt(cipher, password));
    }
}

using VaultRunner.Backend;
using VaultRunner.Backend.Community;

namespace VaultRunner.Player.Tests;

/// <summary>The backend seeds and checks map texts with its own copy of the clients' cipher: both must agree byte for byte.</summary>
public sealed class MapCipherAgreementTests
{
    [Theory]
    [InlineData("{\"copyId\":0}")]
    [InlineData("{\"prefabName\":\"地图\",\"mapTex\":[]}")]
    [InlineData("a text of exactly thirty-two b.")]
    public void TheBackendsCipherIsTheGamesUnderTheDefaultKey(string json)
    {
        var cipher = new MapCipher(BackendOptions.DefaultMapKey);
        Assert.Equal(GameTools.AESEncrypt(json, BackendOptions.DefaultMapKey), cipher.Encrypt(json));
        Assert.Equal(json, cipher.TryDecrypt(GameTools.AESEncrypt(json, BackendOptions.DefaultMapKey)));
        Assert.Null(new MapCipher("another key").TryDecrypt(cipher.Encrypt(json)));
    }

    /// <summary>A game and the backend it ships with read each other's maps without any setting.</summary>
    [Fact]
    public void TheGameAndTheBackendHoldTheSameDefaultMapKey() =>
        Assert.Equal(GlobalConfig.DefaultMapKey, BackendOptions.DefaultMapKey);
}

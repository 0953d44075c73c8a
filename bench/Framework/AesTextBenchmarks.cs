using System.Text;
using BenchmarkDotNet.Attributes;

namespace VaultRunner.Bench.Framework;

/// <summary>
/// The community-map text encryption: a map's JSON of about 20 KB (a full level with every
/// tilemap) through encrypt and decrypt, and a one-byte input, whose cost is almost all the per-call key
/// derivation (100 SHA-1 rounds, paid on every call since nothing is cached).
/// </summary>
[MemoryDiagnoser]
public class AesTextBenchmarks
{
    private const string Password = "map-password";
    private string mapJson = "";
    private string cipherText = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"copyId\":12,\"prefabName\":\"LvlPrefab_12\",\"tilemapDatas\":[{\"mapName\":\"Wallmap22\",\"tiles\":[");
        for (var i = 0; i < 250; i++)
        {
            sb.Append("{\"position\":{\"x\":").Append(i % 20).Append(",\"y\":").Append(i / 20)
              .Append(",\"z\":0},\"rotation\":{\"x\":0,\"y\":0,\"z\":0},\"guidForBuildable\":\"墙体Wall0\",\"isTile\":true},");
        }
        sb.Append("]}]}");
        mapJson = sb.ToString();
        cipherText = GameTools.AESEncrypt(mapJson, Password);
    }

    [Benchmark]
    public string EncryptMap() => GameTools.AESEncrypt(mapJson, Password);

    [Benchmark]
    public string DecryptMap() => GameTools.AESDecrypt(cipherText, Password);

    private readonly byte[] oneByte = [42];

    /// <summary>One block: almost all of it is the key derivation.</summary>
    [Benchmark]
    public byte[] EncryptOneByte() => GameTools.AESEncrypt(oneByte, Password);
}

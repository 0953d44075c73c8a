using BenchmarkDotNet.Attributes;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Bench;

/// <summary>
/// The upload's thumbnail check on the longest thumbnail taken (999,000 characters of Base64, a
/// JPEG of 749,250 bytes): the header walked through the Base64 quads it reads, beside the whole
/// picture decoded first and walked as bytes. The allocated column is what one check costs.
/// </summary>
[MemoryDiagnoser]
public class BackendThumbnailCheckBenchmarks
{
    private static readonly byte[] pixel = OnePixelJpeg.Headers();

    private string base64 = "";

    [GlobalSetup]
    public void Setup()
    {
        var bytes = new byte[999_000 / 4 * 3];
        pixel.CopyTo(bytes, 0);
        new Random(47).NextBytes(bytes.AsSpan(pixel.Length, bytes.Length - pixel.Length - 2));
        bytes[^2] = 0xFF;
        bytes[^1] = 0xD9;
        base64 = Convert.ToBase64String(bytes);
    }

    [Benchmark]
    public bool QuadsItReads() => JpegHeader.IsJpegBase64(base64);

    [Benchmark(Baseline = true)]
    public bool WholePictureDecoded()
    {
        var bytes = new byte[base64.Length / 4 * 3];
        return Convert.TryFromBase64String(base64, bytes, out var written) && JpegHeader.IsJpeg(bytes.AsSpan(0, written));
    }
}

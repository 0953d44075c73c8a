namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// The smallest picture the upload's thumbnail check takes: a one-pixel grey JPEG with its start,
/// JFIF, frame and scan headers, a byte of scan data and its end. The benchmarks share it.
/// </summary>
public static class OnePixelJpeg
{
    /// <summary>A new copy of the picture's bytes each time, so a case may change its own.</summary>
    public static byte[] Bytes() =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x01, 0x00, 0x01, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x00,
        0xFF, 0xD9,
    ];

    /// <summary>The headers alone, before the scan data: where a longer picture's data begins.</summary>
    public static byte[] Headers() => Bytes()[..^3];
}

/*
 * Checks how Texture2D.Decode treats pictures whose PNG header and pixel data do not agree.
 * PngFixture supplies either a header that only claims a size or a whole picture, and the longer
 * overload returns the reason for a refusal.
 */
namespace VaultRunner.Engine.Tests;

public class TextureDecodeTests
{
    [Fact]
    public void AHeaderClaimingAHugePictureIsRefusedBeforeAnyPixelMemoryIsTaken()
    {
        Assert.Null(Texture2D.Decode(PngFixture.Claiming(100_000, 100_000)));
        // One side over the limit is enough, however few pixels the picture has.
        Assert.Null(Texture2D.Decode(PngFixture.Claiming(Texture2D.MaxDecodeSide + 1, 1)));
        // The caller's 1 << 20 is above 100000, yet the refusal still names MaxDecodeSide.
        Assert.Null(Texture2D.Decode(PngFixture.Claiming(100_000, 100_000), 1 << 20, true, out var problem));
        Assert.Equal($"a picture of 100000 x 100000 pixels is larger than {Texture2D.MaxDecodeSide} x {Texture2D.MaxDecodeSide}", problem);
    }

    [Fact]
    public void ATruncatedPictureIsKeptOnlyWhenTheCallerAcceptsIt()
    {
        var cut = PngFixture.Claiming(64, 64);

        Assert.Equal((64, 64), (Texture2D.Decode(cut)!.Width, Texture2D.Decode(cut)!.Height));
        Assert.Null(Texture2D.Decode(cut, 64, false, out var problem));
        Assert.Equal("the picture is truncated", problem);
        var whole = Texture2D.Decode(PngFixture.Whole(64, 64), 64, false, out problem);
        Assert.Equal((64, null), (whole!.Width, problem));
    }
}

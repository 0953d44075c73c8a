using VaultRunner.Engine;

namespace VaultRunner.Tests.Editor;

public class MakerWindowLookTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void TheEditorOpensWithoutAnErrorLine(int width, int height) => MakerWorld.Run((world, host, window) =>
    {
        MakerWorld.StepFrames(world, 10);
        var shot = Environment.GetEnvironmentVariable("EDITOR_SHOT");
        if (shot is not null)
        {
            File.WriteAllBytes($"{shot}-{width}.png", world.GetService<RenderService>().Render(width, height).EncodeToPng());
        }
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
        Assert.Equal(124, host.environmentMap!.TileCount);
    }, width: width, height: height);
}

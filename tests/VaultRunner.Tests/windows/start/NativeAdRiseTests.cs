using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

public class NativeAdRiseTests
{
    /// <summary>
    /// A pop-up rises by half its height over a native ad, as far as the screen's top allows: a
    /// panel taller than half the screen would otherwise lose its title above the top edge.
    /// </summary>
    [Theory]
    [InlineData(700f, 350f)]
    [InlineData(960f, 480f)]
    [InlineData(1200f, 360f)]
    [InlineData(1560f, 180f)]
    [InlineData(2100f, 0f)]
    public void APanelRisesByHalfItsHeightButKeepsItsTopOnTheScreen(float height, float rise) => HeadlessRunner.Run(new WorldOptions(), world =>
    {
        var screen = SceneObject.CreateUI("Screen");
        screen.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(1080, 1920), Vector2.Zero);
        var panel = SceneObject.CreateUI("MainRoot");
        panel.Transform.SetParent(screen.Transform, false);
        panel.RectTransform!.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, height), Vector2.Zero);

        Assert.Equal(rise, NativeAdPopup.RiseOver(panel.RectTransform));
    });
}

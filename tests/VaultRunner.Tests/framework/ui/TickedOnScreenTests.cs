using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// The reward windows' combined button has two consent tick boxes of which the layout shows one:
/// the one on screen decides, whatever the hidden one holds.
/// </summary>
public class TickedOnScreenTests
{
    /// <summary>Rows: what, the first box shown (else its twin), the first ticked, the twin ticked, whether consent is given.</summary>
    public static TheoryData<string, bool, bool, bool, bool> Cases => new()
    {
        { "the first shows, ticked", true, true, false, true },
        { "the first shows, unticked, its hidden twin ticked", true, false, true, false },
        { "the twin shows, ticked", false, false, true, true },
        { "the twin shows, unticked, the hidden first ticked", false, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTickBoxOnScreenDecides(string what, bool firstShown, bool firstOn, bool twinOn, bool consent) => HeadlessRunner.Run(world =>
    {
        var ui = new UiFixture(world);
        var button = ui.Place("Btn_Video_WX", new Vector2(540, 960), new Vector2(300, 100));
        Toggle Box(string name, bool shown, bool on)
        {
            var box = ui.Place(name, new Vector2(20, 50), new Vector2(40, 40), button).AddComponent<Toggle>();
            box.IsOn = on;
            box.SceneObject.SetActive(shown);
            return box;
        }
        var first = Box("ToggleWX", firstShown, firstOn);
        var twin = Box("ToggleWXP", !firstShown, twinOn);

        Assert.True(consent == UIUtil.TickedOnScreen(first, twin), $"{what}: consent is not {consent}");
    });

    [Fact]
    public void WithNoTickBoxAtAllThereIsNoConsent() => Assert.False(UIUtil.TickedOnScreen(null, null));
}

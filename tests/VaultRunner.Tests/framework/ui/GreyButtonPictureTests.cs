/*
 * Renders a red button with a blue badge in a headless world and judges single pixels of the
 * picture. UIUtil.SetButtonEnable first disables the button with the badge excepted by name, then
 * enables it again without an exception. Each state is checked in the picture as well as on the
 * button and its materials.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>A disabled button is drawn grey through the grey material and takes no clicks; enabled again, it has its colours back.</summary>
public class GreyButtonPictureTests
{
    [Fact]
    public void ADisabledButtonsImagesAreGreyedExceptTheOneNamed() => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        var ui = new UiFixture(world, 540, 960);
        var button = ui.Button("Btn", new Vector2(0, 0), new Vector2(600, 300));
        button.GetComponent<Image>()!.Color = new Color(0.9f, 0.2f, 0.1f);
        var badge = ui.Image("Badge", button.Transform, new Color(0.1f, 0.3f, 0.9f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(200, 0));
        ui.Step();
        var render = world.GetService<RenderService>();

        UIUtil.SetButtonEnable(button.SceneObject, false, "Badge");
        var grey = render.Render(540, 960);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vr-grey-button.png"), grey.EncodeToPng());
        // The picture is drawn at half the layout's scale, so x 230 lies 40 pixels left of the
        // centre at 270: on the button's body, clear of the badge.
        var body = grey.GetPixel(230, 480);
        Assert.Equal(body.R, body.G, 0.02f);
        Assert.Equal(body.G, body.B, 0.02f);
        // The badge's offset of 200 becomes 100 pixels, so its centre is at 270 + 100 = 370.
        var kept = grey.GetPixel(370, 480);
        Assert.True(kept.B > kept.R + 0.3f, "the excepted badge keeps its colour");
        Assert.False(button.Interactable);
        Assert.Same(UIUtil.UIUtilRestore.GetMatDic()[UIUtil.greyMatPath], button.GetComponent<Image>()!.Material);
        Assert.Equal(0, button.GetComponent<Image>()!.Material!.GetFloat("_Saturation"));

        UIUtil.SetButtonEnable(button.SceneObject, true);
        var back = render.Render(540, 960).GetPixel(230, 480);
        Assert.True(back.R > back.G + 0.3f, "enabled again: red");
        Assert.True(button.Interactable);
        Assert.Null(badge.Material);
    });
}

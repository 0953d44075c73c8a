/*
 * Checks that instantiating a UI object copies its component settings and subtree, and that
 * references inside the subtree are redirected to the copied objects. One toggle with an image, a
 * check mark and a label is built, copied under the root, and read back.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class UiCopyTests
{
    /// <summary>
    /// The values are chosen to be unlikely defaults, so a setting that was not copied shows up as
    /// a difference.
    /// </summary>
    [Fact]
    public void AnInstantiatedWidgetKeepsItsSettingsAndItsReferencesPointIntoTheCopy()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var sprite = Sprite.Create(new Texture2D(4, 4));
            var box = ui.Image("Toggle", color: new Color(0.1f, 0.2f, 0.3f), anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(200, 80));
            box.Sprite = sprite;
            box.Type = ImageType.Filled;
            box.FillAmount = 0.4f;
            var check = ui.Image("Check", box.Transform);
            var label = ui.Rect("Label", box.Transform).SceneObject.AddComponent<Text>();
            label.Value = "<color=red>开</color>";
            label.FontSize = 33;
            label.Alignment = TextAnchor.LowerRight;
            var toggle = box.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.SetIsOnWithoutNotify(true);

            var copy = EngineObject.Instantiate(box.SceneObject, ui.Root);
            var img = copy.GetComponent<Image>()!;
            // The sprite lies outside the copied hierarchy, so the copy shares the same instance.
            Assert.Same(sprite, img.Sprite);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f), img.Color);
            Assert.Equal((ImageType.Filled, 0.4f), (img.Type, img.FillAmount));
            var text = copy.GetComponentInChildren<Text>()!;
            Assert.Equal(("<color=red>开</color>", 33, TextAnchor.LowerRight), (text.Value, text.FontSize, text.Alignment));
            var t = copy.GetComponent<Toggle>()!;
            Assert.True(t.IsOn);
            // The toggle's graphic was a child of the source object, so in the copy it must be the
            // copied child. A reference left pointing at the source would make the copy switch
            // another widget's check mark.
            Assert.Same(copy.Transform.Find("Check")!.SceneObject.GetComponent<Image>(), t.Graphic);
            Assert.Equal(new Vector2(200, 80), copy.RectTransform!.SizeDelta);
        });
    }
}

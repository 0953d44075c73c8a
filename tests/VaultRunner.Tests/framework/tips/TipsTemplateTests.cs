/*
 * Checks the floating tip, countdown, dialog, screen lock and mask against the templates and the
 * UI tree they are built from. Tips.Init loads the templates; the Show methods then put instances
 * under UIRoot's tips station or, for a dialog, under the given parent. Layout is tested in screen
 * units of 1080 × 1920, with y running upwards, and taps are simulated through UiFixture as a
 * press and a release at one point.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class TipsTemplateTests
{
    [Fact]
    public void EveryPathTheTipsLookUpIsInItsTemplate()
    {
        HeadlessRunner.Run(world =>
        {
            var tips = Tips.Instance;
            tips.Init();
            // The float tip's text is sought below the first child, whatever its name, so the
            // order of children in the template matters here and for the dialog's bubble.
            Assert.NotNull(tips.initFloatTips!.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>());
            Assert.NotNull(tips.initCountDown!.Transform.Find("Bg/Text")?.SceneObject.GetComponent<Text>());
            Assert.NotNull(tips.initDialog!.GetComponent<Button>());
            var bubble = tips.initDialog.Transform.GetChild(0);
            Assert.NotNull(bubble.SceneObject.GetComponent<Image>());
            Assert.NotNull(bubble.Find("Text")?.SceneObject.GetComponent<Text>());
            Assert.Empty(world.Log.TextsOf(LogLevel.Error));
            Assert.Empty(world.Log.TextsOf(LogLevel.Warning));
        });
    }

    [Fact]
    public void OverlaysAndTheScreenLockHangInTheUiRoot()
    {
        HeadlessRunner.Run(world =>
        {
            Tips.Instance.ShowFloatTips("tip");
            Tips.Instance.ShowCountDown(3);
            Assert.Same(UIRoot.TipsStation, Tips.Instance.newTips!.Transform.Parent);
            Assert.Same(UIRoot.TipsStation, Tips.Instance.newCountDown!.Transform.Parent);

            UIUtil.LockScreen(true);
            var canvas = UIRoot.Canvas!;
            // The parent is found by counting from the end of the canvas: the last child but one.
            // Adding or moving a child there changes what this compares.
            Assert.Same(canvas.GetChild(canvas.ChildCount - 2), UIUtil.UIUtilRestore.GetOverAllImage()!.Transform.Parent);
        });
    }

    [Fact]
    public void ADialogFitsItsTextStandsAboveItsParentInsideTheScreenAndClosesOnATap()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            // a parent near the right edge: the bubble must be pushed back inside
            var parent = ui.Place("Anchor", new Vector2(1070, 900), new Vector2(40, 40));
            // The anchor is centred on its position: it spans x 1050 to 1090, past the right edge
            // at 1080, and its top lies at y 920.
            var dialog = Tips.Instance.ShowDialog("一段需要换行的很长很长的说明文字，超过三百个单位的宽度", parent, 40)!;
            var bubble = dialog.Transform.GetChild(0).SceneObject;
            var text = bubble.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal(40, text.FontSize);
            Assert.Same(parent.Transform, dialog.Transform.Parent);
            var size = bubble.RectTransform!.Size;
            Assert.Equal(300f + 20f, size.X, 2); // wrapped at 300
            // The height must exceed 50 + 40 = 90, which shows that the text was wrapped and the
            // bubble grew with it.
            Assert.True(size.Y > 50f + 40f, "two or more lines");

            Span<Vector3> corners = stackalloc Vector3[4];
            // Layout is brought up to date before the corners are read. Corner 0 is the bottom
            // left and corner 2 the top right, so the bubble must end by x 1060 and begin no lower
            // than y 920.
            bubble.RectTransform.EnsureLayout();
            bubble.RectTransform.GetWorldCorners(corners);
            Assert.True(corners[2].X <= 1080 - 20 + 0.01f, $"right edge {corners[2].X}");
            Assert.True(corners[0].Y >= 900 + 20 - 0.01f, $"bottom {corners[0].Y} above the parent's top");

            // The tap lands 10 units inside the bubble's lower left corner, taken from the
            // measured position because the bubble has been shifted.
            ui.Press(new Vector2(corners[0].X + 10, corners[0].Y + 10));
            ui.Release(new Vector2(corners[0].X + 10, corners[0].Y + 10));
            Assert.False(EngineObject.IsAlive(dialog));
        });
    }

    [Fact]
    public void AUiMaskHidesItsOwnerAndGoesWhenTapped()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            // The owner fills the screen, so the tap at its centre shows that the mask, not the
            // owner, takes the press.
            var owner = ui.Place("Popup", new Vector2(540, 960), new Vector2(1080, 1920));
            var mask = UIUtil.SetUIMask(owner)!;
            Assert.Equal(new Color(0.12f, 0.12f, 0.12f, 0.63f), mask.GetComponent<Image>()!.Color);
            ui.Press(new Vector2(540, 960));
            ui.Release(new Vector2(540, 960));
            // The owner is merely switched off and can be shown again, while the mask is
            // destroyed.
            Assert.False(owner.ActiveSelf);
            Assert.False(EngineObject.IsAlive(mask));
        });
    }
}

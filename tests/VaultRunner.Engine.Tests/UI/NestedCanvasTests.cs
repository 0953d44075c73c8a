/*
 * Checks that a canvas below a plain object still counts as the root canvas, while a canvas nested
 * inside it does not, and that a touch reaches a click handler on its panel. The tree is built
 * first and stepped once before the touch goes down and up in separate frames.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class NestedCanvasTests
{
    public sealed class Clicks : Component, IPointerClickHandler
    {
        public int count;

        public void OnPointerClick(PointerEventData eventData) => count++;
    }

    [Fact]
    public void CanvasUnderAPlainRootObjectIsTheScreenCanvasAndTakesClicks() => HeadlessRunner.Run(w =>
    {
        w.GetService<ScreenService>().SetSize(540, 960);
        var holder = new SceneObject("UIRoot(Clone)");
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        canvas.Transform.SetParent(holder.Transform, false);
        var panel = SceneObject.CreateUI("Panel");
        panel.RectTransform!.SetParent(canvas.Transform, false);
        panel.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>();
        var clicks = panel.AddComponent<Clicks>();
        var inner = SceneObject.CreateUI("Inner").AddComponent<Canvas>();
        inner.Transform.SetParent(panel.Transform, false);

        Assert.True(canvas.IsRootCanvas);
        Assert.False(inner.IsRootCanvas);
        w.StepFrames(1);
        var input = w.GetService<InputService>();
        // The panel is stretched over the whole canvas, so this point inside the 540 by 960 screen
        // hits it.
        input.TouchDown(0, new Vector2(270, 240));
        w.StepFrames(1);
        input.TouchUp(0, new Vector2(270, 240));
        w.StepFrames(1);
        Assert.Equal(1, clicks.count);
    });
}

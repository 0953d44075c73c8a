/*
 * Loads templates, audio clips and window prefabs by the paths the framework uses, and checks them
 * without running start-up. Template paths and clip names are listed by hand, so a new lookup is
 * covered once it is added here, whereas windows are read from WindowManager's own dictionary and
 * are covered by being registered.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>Every template the framework names exists and carries what the code looks up in it.</summary>
public class FrameworkTemplateTests
{
    /// <summary>
    /// Each row gives a template, a path below its root and the component expected there. A null
    /// component asks just that the object exists, and an empty path stands for the root itself.
    /// </summary>
    [Theory]
    [InlineData(GameBoot.BootScenePath, "LoadingUI", null)]
    [InlineData(GameBoot.BootScenePath, "LoadingUI/Version", typeof(Text))]
    [InlineData(GameBoot.BootScenePath, "LoadingUI/Slider", typeof(Slider))]
    [InlineData(GameBoot.BootScenePath, "LoadingUI/Message", typeof(Text))]
    [InlineData(GameBoot.BootScenePath, "LoadingUI/BtnAgeTips", typeof(Button))]
    [InlineData(GameBoot.BootScenePath, "LoadingUI/BtnLogin", typeof(Button))]
    [InlineData(GameBoot.BootScenePath, "AgeTips", null)]
    [InlineData(GameBoot.BootScenePath, "AgeTips/Bg/Close", typeof(Button))]
    [InlineData(UIRoot.TemplatePath, "UICamera", typeof(Camera))]
    [InlineData(UIRoot.TemplatePath, "Canvas", typeof(Canvas))]
    [InlineData(UIRoot.TemplatePath, "Canvas/recyclePool", null)]
    [InlineData(UIRoot.TemplatePath, "Canvas/workStation", null)]
    [InlineData(UIRoot.TemplatePath, "Canvas/stickStation", null)]
    [InlineData(UIRoot.TemplatePath, "Canvas/popupStation", null)]
    [InlineData(UIRoot.TemplatePath, "Canvas/tipsStation", null)]
    [InlineData(UIRoot.TemplatePath, "Canvas/EventSystem", null)]
    [InlineData(BaseWindow.MaskPopPath, "", typeof(Button))]
    [InlineData(BaseWindow.MaskPopPath, "", typeof(Image))]
    public void TemplatesCarryWhatTheCodeFinds(string template, string path, Type? component) => HeadlessRunner.Run(world =>
    {
        var root = Resources.Load<SceneObject>(template);
        Assert.NotNull(root);
        var found = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        Assert.NotNull(found);
        if (component is not null)
        {
            Assert.NotNull(found.SceneObject.GetComponent(component));
        }
        // Loading must also stay quiet: a template that loads but logs an error fails here.
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void EveryClipTheFrameworkPlaysIsPackaged() => HeadlessRunner.Run(world =>
    {
        string[] names = ["BtnClick", "PopUp", "Tips", "Buy", "Upgrade", "TurnplateClick", "1_star", "2_star", "3_star", "MainBGM", "LvlBGM", "GetBean", "Barrier", "Spring"];
        Assert.All(names, name =>
        {
            var clip = Resources.Load<AudioClip>("Audios/" + name);
            Assert.NotNull(clip);
            // The bounds are in seconds and inclusive, and they hold for the two BGM clips as
            // well.
            Assert.InRange(clip.Length, 0.02f, 5f);
        });
    });

    [Fact]
    public void EveryRegisteredWindowHasItsTemplate() => HeadlessRunner.Run(world =>
    {
        var manager = WindowManager.Instance;
        // Assert.All passes on an empty collection, so the dictionary is first shown to have
        // entries.
        Assert.NotEmpty(manager.windowDic);
        Assert.All(manager.windowDic.Values, w => Assert.NotNull(Resources.Load<SceneObject>(w.ABResName)));
        Assert.NotNull(Resources.Load<SceneObject>(GameBoot.BootScenePath)!.GetComponent<GameLaunch>());
    });
}

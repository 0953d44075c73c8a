/*
 * Opens the confirm popup inside a PopupWorld and taps it as a player would, reading the outcome
 * from a list the actions write to and from whether the window is still shown. OpenDelete supplies
 * actions that record their name and then close the popup themselves, because a button runs its
 * action and leaves the closing to it.
 */
using static VaultRunner.Tests.Editor.PopupWorld;
using static VaultRunner.Tests.Windows.MetaWorld;

namespace VaultRunner.Tests.Editor;

public class EditorConfirmWindowTests
{
    /// <summary>Opens the question as the delete page does: each action records itself, the save action closes the popup as the real one does.</summary>
    private static (BaseWindow Window, List<string> Ran) OpenDelete(object? save = null, object? cancel = null)
    {
        var ran = new List<string>();
        save ??= (Action)(() =>
        {
            ran.Add("delete");
            Manager.CloseWindow(WindowName.EditorConfirmWindow, false);
        });
        cancel ??= (Action)(() =>
        {
            ran.Add("close");
            Manager.CloseWindow(WindowName.EditorConfirmWindow, false);
        });
        // The argument order is save action, cancel action, upper text, lower text, title: word
        // 1086 comes last yet shows in TextTitle.
        var window = Manager.OpenWindow(WindowName.EditorConfirmWindow, save, cancel, L.G(1084), L.G(1085), L.G(1086));
        Assert.NotNull(window);
        return (window, ran);
    }

    [Theory]
    [InlineData("Button-Save", "delete")]
    [InlineData("Button-Cancel", "close")]
    [InlineData("mask", null)]
    public void EachButtonRunsItsOwnActionAndAMaskTapClosesRunningNeither(string tap, string? expected) => Run(Backend_(), w =>
    {
        var (window, ran) = OpenDelete();
        w.World.StepFrames(2);
        Assert.Equal((L.G(1086), L.G(1084), L.G(1085)), (TextOf(window, "TextTitle").Value, TextOf(window, "TextUp").Value, TextOf(window, "TextDown").Value));
        if (tap == "mask")
        {
            w.TapMask();
        }
        else
        {
            w.Tap(window, tap);
        }
        w.World.StepFrames(2);
        // Comparing the whole list also catches an action that runs twice or the other button's
        // action; for the mask the list must stay empty.
        Assert.Equal(expected is null ? [] : [expected], ran);
        Assert.False(Shown(WindowName.EditorConfirmWindow));
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void ValuesThatAreNotActionsLeaveTheButtonsDoingNothingAndTheTextsStandAsGiven() => Run(Backend_(), w =>
    {
        // The texts take loose values: the number 12 shows as "12", null as an empty text, and the
        // title is given as "T".
        var window = Manager.OpenWindow(WindowName.EditorConfirmWindow, "not an action", 7, 12, (string?)null, "T")!;
        w.World.StepFrames(2);
        w.Tap(window, "Button-Save");
        w.Tap(window, "Button-Cancel");
        Assert.True(Shown(WindowName.EditorConfirmWindow)); // only an action closes it
        Assert.Equal(("T", "12", ""), (TextOf(window, "TextTitle").Value, TextOf(window, "TextUp").Value, TextOf(window, "TextDown").Value));
        Assert.Empty(w.Errors);
    });
}

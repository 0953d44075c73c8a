/*
 * Drives the offer to upload a finished map and judges it by two signs: whether a reward video is
 * showing and how many V3_User_createMap calls reached the fake backend. Confirming goes from the
 * account check to the video and then to the upload; a VIP account skips the video. A video whose
 * upload fails in transfer leaves a credit that the next try on the same map spends. Every test
 * opens the popup through OpenOffer in a PopupWorld of its own, with login and VIP state set
 * before the body runs.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.PopupWorld;

namespace VaultRunner.Tests.Editor;

public class EditorFinishWindowTests
{
    private static BaseWindow OpenOffer(PrefabMapData? map, int localId = 5)
    {
        var window = Manager.OpenWindow(WindowName.EditorFinishWindow, map, localId);
        Assert.NotNull(window);
        return window;
    }

    [Fact]
    public void AnAuthorisedPlayerWatchesTheVideoAndOnlyThenIsTheMapUploaded() => Run(Backend_(), w =>
    {
        Assert.True(AccountManager.Instance.AuthoriseSuccess);
        w.ReadyVideo();
        var window = OpenOffer(CommunityMapTextTests.EditorMap());
        w.World.StepFrames(2);
        w.Tap(window, "Button-Confirm");
        // Thirty frames let the video come up; the empty call list below then proves the upload
        // waits for its end, not just for the tap.
        w.World.StepFrames(30);
        Assert.True(w.VideoShowing);
        Assert.Empty(w.CallsOf("V3_User_createMap"));
        w.WatchVideo();
        w.World.StepUntil(() => w.CallsOf("V3_User_createMap").Count == 1, "the upload");
    });

    /// <summary>
    /// The vip argument sets AccountManager.IsVip before the popup opens, and no video is made
    /// ready here, so the upload cannot depend on one.
    /// </summary>
    [Fact]
    public void AMediaAccountUploadsAtOnceWithoutAVideo() => Run(Backend_(), w =>
    {
        var window = OpenOffer(CommunityMapTextTests.EditorMap());
        w.World.StepFrames(2);
        w.Tap(window, "Button-Confirm");
        w.World.StepUntil(() => w.CallsOf("V3_User_createMap").Count == 1, "the upload");
        Assert.False(w.VideoShowing);
    }, vip: true);

    [Theory]
    [InlineData("not authorised")]
    [InlineData("not logged in")]
    [InlineData("no map")]
    public void WithoutAnAuthorisedLoginOrAMapConfirmingPlaysNoVideoAndUploadsNothing(string state) => Run(Backend_(), w =>
    {
        if (state == "not authorised")
        {
            // a state this host never leaves a logged-in player in: the step goes to the host's authorisation alone
            typeof(AccountManager).GetProperty(nameof(AccountManager.AuthoriseSuccess))!.SetValue(AccountManager.Instance, false);
        }
        // With a video ready, its absence later shows that the step was refused, not that there
        // was nothing to play.
        w.ReadyVideo();
        var window = OpenOffer(state == "no map" ? null : CommunityMapTextTests.EditorMap());
        w.World.StepFrames(2);
        w.Tap(window, "Button-Confirm");
        // Nothing is expected to happen, so there is no condition to wait for; a fixed 60 frames
        // gives a wrong video or upload time to appear.
        w.World.StepFrames(60);
        Assert.False(w.VideoShowing);
        Assert.Empty(w.CallsOf("V3_User_createMap"));
        Assert.True(Shown(WindowName.EditorFinishWindow));
        if (state != "no map")
        {
            // Asks the check directly: it must return false and not run the step passed to it. The
            // "no map" case is left out because its player is logged in and authorised.
            Assert.False(((EditorFinishWindow)window).CheckCanUpload(() => Assert.Fail("the step ran")));
        }
    }, login: state != "not logged in");

    [Fact]
    public void AVideoWatchedForAnUploadWhoseTransferFailsIsNotAskedForAgain() => Run(Backend_().On("V3_User_createMap", _ => WebReply.Failure("connection reset")), w =>
    {
        w.ReadyVideo();
        var map = CommunityMapTextTests.EditorMap();
        var window = OpenOffer(map, localId: -1);
        w.World.StepFrames(2);
        w.Tap(window, "Button-Confirm");
        w.World.StepFrames(30);
        w.WatchVideo();
        // The call is counted as soon as it is sent, so the wait also needs the waiting window
        // gone before the next tap can reach the button.
        w.World.StepUntil(() => w.CallsOf("V3_User_createMap").Count == 1 && !Waiting, "the failed upload");
        Assert.True(Shown(WindowName.EditorFinishWindow)); // a lost connection keeps the offer

        w.Tap(window, "Button-Confirm"); // the try again needs no second video
        w.World.StepUntil(() => w.CallsOf("V3_User_createMap").Count == 2, "the second upload");
        Assert.False(w.VideoShowing);

        // the credit went with that try: a third (failed again, so credited again) and a fourth
        // on another map record ask for a video
        w.World.StepUntil(() => !Waiting, "the second failure");
        Manager.CloseWindow(WindowName.EditorFinishWindow, true);
        w.World.StepFrames(2);
        // The local id is -1 again but the map record is a new one, so a credit left by the
        // earlier map must not pay here.
        window = OpenOffer(CommunityMapTextTests.EditorMap(), localId: -1);
        w.World.StepFrames(2);
        w.ReadyVideo();
        w.Tap(window, "Button-Confirm");
        w.World.StepFrames(30);
        Assert.True(w.VideoShowing);
        // Still two calls: this confirm led to the video and not to a third upload.
        Assert.Equal(2, w.CallsOf("V3_User_createMap").Count);
    });

    [Fact]
    public void CancelClosesTheOffer() => Run(Backend_(), w =>
    {
        var window = OpenOffer(CommunityMapTextTests.EditorMap());
        w.World.StepFrames(2);
        w.TapMask();
        Assert.True(Shown(WindowName.EditorFinishWindow)); // the mask does nothing
        w.Tap(window, "Button-Cancel");
        w.World.StepFrames(2);
        Assert.False(Shown(WindowName.EditorFinishWindow));
        Assert.Empty(w.CallsOf("V3_User_createMap"));
    });
}

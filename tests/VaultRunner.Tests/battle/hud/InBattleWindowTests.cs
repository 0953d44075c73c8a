/*
 * Drives the battle HUD window with mouse, touch and game-state changes, then checks the drag
 * signals it sends and the texts, icons and stars it shows. Run opens the window in the normal
 * play type, collects the direction of each INPUTSIGNAL_DRAG event in a list and demands an empty
 * error log once the test body is done. Input goes to the world's InputService, and frames are
 * stepped before the list is read. The test of the editor's play type builds its own world,
 * because Run fixes the play type before the window opens.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class InBattleWindowTests
{
    private const float Frame = 1f / 60;

    /// <summary>A battle world with the HUD shown in the normal play type; the swipes it sends are collected.</summary>
    private static void Run(Action<World, InBattleWindow, List<Vector3>> body) => BattleWorld.Run(world =>
    {
        UIRoot.Init();
        // Set before OpenWindow, since the play type decides what the window shows: under Edit its
        // TopRoot, BottomRoot and MakerRoot are inactive.
        BattleDataManager.Instance.curPlayType = BattleDataManager.PlayType.Normal;
        var sent = new List<Vector3>();
        // Listening starts before the window exists, so its first frame is covered too. The bool
        // sent with each direction is dropped, so the tests compare directions alone.
        EventCenter.AddListener(GameEventType.INPUTSIGNAL_DRAG, typeof(HeroCtr), (Vector3 d, bool handy) => sent.Add(d));
        var hud = (InBattleWindow)WindowManager.Instance.OpenWindow(WindowName.InBattleWindow)!;
        world.Step(Frame);
        body(world, hud, sent);
        // Reached only when the body has passed, so an error logged at any point fails a test
        // whose own checks succeeded.
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    /// <summary>
    /// Each row holds a name, the press point, the movement from it and the swipes expected. The
    /// sideways distance is weighted by 1.05 before it is compared with the vertical one, and the
    /// axis that wins must then pass its own threshold: above 5 across, above 8 up or down.
    /// </summary>
    public static TheoryData<string, float, float, float, float, Vector3[]> MouseCases => new()
    {
        // 6 × 1.05 = 6.3 > 6.2: horizontal; 7 up is vertical and not above 8
        { "6 right 6.2 up", 100, 100, 6, 6.2f, [new Vector3(1, 0, 0)] },
        { "6 right 7 up", 100, 100, 6, 7, [] },
        { "9 down", 100, 100, 0, -9, [new Vector3(0, -1, 0)] },
        { "5 left is not above 5", 100, 100, -5, 0, [] },
        // the screen's corner is a real place to start a drag from
        { "from the corner, 30 up", 0, 0, 0, 30, [new Vector3(0, 1, 0)] },
    };

    [Theory]
    [MemberData(nameof(MouseCases))]
    public void MouseDragsBecomeSwipesAtTheThresholds(string name, float x, float y, float dx, float dy, Vector3[] expected) => Run((world, hud, sent) =>
    {
        var input = world.GetService<InputService>();
        // The pointer reaches the start point a frame before the press, so the jump to it is no
        // part of the drag.
        input.MouseMove(new Vector2(x, y));
        world.Step(Frame);
        input.MouseDown(new Vector2(x, y));
        world.Step(Frame);
        input.MouseMove(new Vector2(x + dx, y + dy));
        world.Step(Frame);
        // One more frame without movement: a swipe sent again for the same movement would make the
        // list longer than expected.
        world.Step(Frame);
        Assert.True(expected.SequenceEqual(sent), name + ": sent " + string.Join(" ", sent));
    });

    /// <summary>
    /// The first movement, 20 to the right, is sent at once. The second, 30 up, is well past its
    /// threshold but comes 0.01 s later, so it is held back and must not be lost.
    /// </summary>
    [Fact]
    public void AHeldMouseSwipeRefusedByTheIntervalIsTriedAgainNextFrame() => Run((world, hud, sent) =>
    {
        var input = world.GetService<InputService>();
        input.MouseMove(new Vector2(100, 100));
        input.MouseDown(new Vector2(100, 100));
        world.Step(Frame);
        input.MouseMove(new Vector2(120, 100));
        world.Step(0.01f);
        input.MouseMove(new Vector2(120, 130));   // 0.01 s later: within the interval
        world.Step(0.01f);
        Assert.Equal([new Vector3(1, 0, 0)], sent);
        for (var i = 0; i < 5; i++)
        {
            // No input is given here, only 0.05 s pass in all, so the up swipe can come only from
            // the movement that was refused before.
            world.Step(0.01f);
        }
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(0, 1, 0)], sent);   // the same movement, sent once the interval passed
    });

    /// <summary>
    /// A mouse swipe ended by its release, whether the press was a quick tap, a hold past the tap's
    /// time or one past the slow tap's 0.8 s: the mouse moved afterwards with no button held steers
    /// nothing (the page sends every movement of the mouse, held or not).
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.4f)]
    [InlineData(1.0f)]
    public void AfterASwipeIsReleasedTheMouseMovedWithNoButtonSendsNothing(float held) => Run((world, hud, sent) =>
    {
        var input = world.GetService<InputService>();
        input.MouseMove(new Vector2(300, 300));
        world.Step(Frame);
        input.MouseDown(new Vector2(300, 300));
        world.Step(Frame);
        input.MouseMove(new Vector2(200, 300));
        world.Step(Frame);
        // Starts at two frames because the press and the drag have each had a step already; the
        // loop fills up the rest of the holding time.
        for (var t = 2 * Frame; t < held; t += Frame)
        {
            world.Step(Frame);
        }
        input.MouseUp(new Vector2(200, 300));
        world.Step(Frame);
        Assert.Equal([new Vector3(-1, 0, 0)], sent);
        for (var i = 0; i < 30; i++)
        {
            // From the second pass on, each move is 100 across and 20 up, past both thresholds,
            // and the 30 frames last about half a second, far beyond the interval. A drag still
            // taken for held would therefore show up in the list.
            input.MouseMove(new Vector2(200 + (i % 2 == 0 ? 0 : 100), 300 + (i * 20)));
            world.Step(Frame);
        }
        Assert.Equal([new Vector3(-1, 0, 0)], sent);
    });

    /// <summary>Where the hand clicks, clear of the HUD's buttons.</summary>
    private static readonly Vector2 clickPoint = new(400, 700);

    /// <summary>The hand's ways to the click point, each move past a swipe's threshold (5 across, 8 up or down).</summary>
    public static TheoryData<string, Vector2, int, float, float> HoversBeforeAClick => MouseHand.HoversBeforeAClick(6.8f);

    /// <summary>
    /// The hover's moves are each long enough for a swipe but are made with no button down. If the
    /// window measured the press from a position left over from the hover, the click would send a
    /// direction.
    /// </summary>
    [Theory]
    [MemberData(nameof(HoversBeforeAClick))]
    public void AClickWhereTheMouseCameToRestSendsNoSwipe(string name, Vector2 step, int moves, float rest, float held) => Run((world, hud, sent) =>
    {
        world.HoverTo(clickPoint, step, moves);
        world.Rest(rest);
        world.ClickWhereItRests(clickPoint, held);
        Assert.True(sent.Count == 0, name + ": sent " + string.Join(" ", sent));
    });

    /// <summary>The mouse hovers in from the right, rests 300 ms and drags up 12 a move: only up is sent, none of the hover's left.</summary>
    [Fact]
    public void ADragUpAfterAHoverInFromTheRightSendsOnlyUp() => Run((world, hud, sent) =>
    {
        world.HoverTo(clickPoint, new Vector2(-13.5f, 0), 10);
        world.Rest(0.3f);
        world.Drag(clickPoint, new Vector2(0, 12), 8);
        // Checked first because All is true for an empty list: a drag that sent nothing would
        // otherwise pass.
        Assert.NotEmpty(sent);
        Assert.True(sent.All(d => d == new Vector3(0, 1, 0)), "sent " + string.Join(" ", sent));
    });

    /// <summary>
    /// Each row holds the finger's movements, the seconds stepped after each one and the swipes
    /// expected. The last two rows place the interval above 0.03 s and at most about 0.06 s. Unlike
    /// the held mouse, a finger's refused swipe is not tried again: in the 0.03 s row the two
    /// closing frames bring the time since the first swipe to about 0.063 s, and still only the
    /// first is sent.
    /// </summary>
    public static TheoryData<string, Vector2[], float, Vector3[]> FingerCases => new()
    {
        { "(24, 24) is kept and sends nothing", [new(24, 24)], Frame, [] },
        { "(0, 30) is up", [new(0, 30)], Frame, [new Vector3(0, 1, 0)] },
        { "(-40, 20) is left", [new(-40, 20)], Frame, [new Vector3(-1, 0, 0)] },
        { "two swipes 0.03 s apart: the second is dropped", [new(30, 0), new(0, 30)], 0.03f, [new Vector3(1, 0, 0)] },
        { "two swipes 0.06 s apart: both sent", [new(30, 0), new(0, 30)], 0.06f, [new Vector3(1, 0, 0), new Vector3(0, 1, 0)] },
    };

    [Theory]
    [MemberData(nameof(FingerCases))]
    public void FingerMovementsBecomeSwipes(string name, Vector2[] deltas, float apart, Vector3[] expected) => Run((world, hud, sent) =>
    {
        var input = world.GetService<InputService>();
        var at = new Vector2(500, 500);
        input.TouchDown(0, at);
        world.Step(Frame);
        foreach (var d in deltas)
        {
            // The rows give steps but TouchMove takes a position, so they are summed: (30, 0) then
            // (0, 30) leads from (500, 500) over (530, 500) to (530, 530).
            at += d;
            input.TouchMove(0, at);
            world.Step(apart);
        }
        world.Step(Frame);
        world.Step(Frame);
        Assert.True(expected.SequenceEqual(sent), name + ": sent " + string.Join(" ", sent));
    });

    [Fact]
    public void TheHudShowsGoldStarsAndPropCountdowns() => Run((world, hud, sent) =>
    {
        var root = hud.transform!;
        var player = PlayerCtr.Instance.CurPlayer!;
        // No frame runs between AddRes and the check, so the text has to change within the call
        // itself.
        player.AddRes(ResourcesType.Gold, 25);
        Assert.Equal(player.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Find("TopRoot/Count")!.GetComponent<Text>()!.Value);

        // With 2 of 3 stars, children 0 and 1 take GameColor[0] and child 2 takes GameColor[1],
        // again without a frame in between.
        BattleDataManager.Instance.StarNum = 2;
        var stars = Enumerable.Range(0, 3).Select(i => root.Find("TopRoot/StarRoot")!.GetChild(i).GetComponent<Image>()!.Color).ToArray();
        Assert.Equal([GlobalConfig.GameColor[0], GlobalConfig.GameColor[0], GlobalConfig.GameColor[1]], stars);

        var duration = player.GetPropsDurationTime(PropsType.Magnet, BattleDataManager.Instance.SkinId);
        hud.RefreshBuffCd(PropsType.Magnet, true);
        var icon = hud.BuffIcon(PropsType.Magnet)!;
        // ActiveInHierarchy needs the icon's parents active as well, so this proves that it shows.
        // The later checks use ActiveSelf, which a hidden parent cannot make false.
        Assert.True(icon.ActiveInHierarchy);
        Assert.NotNull(icon.Transform.Find("BuffImg")!.GetComponent<Image>()!.Sprite);
        var cd = icon.Transform.Find("CD")!.GetComponent<Text>()!;
        Assert.Equal(((int)duration).ToString(System.Globalization.CultureInfo.InvariantCulture), cd.Value);
        // Slightly over a second, so the countdown has gone down by one whole number but not by
        // two.
        StepSeconds(world, 1.05f);
        Assert.Equal(((int)(duration - 1)).ToString(System.Globalization.CultureInfo.InvariantCulture), cd.Value);

        hud.RefreshBuffCd(PropsType.Magnet, true);   // again before the end: the full duration again
        Assert.Equal(((int)duration).ToString(System.Globalization.CultureInfo.InvariantCulture), cd.Value);
        // Counted from the second call. Had that call not restarted the time, the text check just
        // above would have failed; the extra 0.3 s leaves room for the icon to be switched off.
        StepSeconds(world, duration + 0.3f);
        Assert.False(icon.ActiveSelf);

        hud.RefreshBuffCd(PropsType.Shield, true);
        // Passing false hides the icon at once, without waiting for the time to run out.
        hud.RefreshBuffCd(PropsType.Shield, false);
        Assert.False(hud.BuffIcon(PropsType.Shield)!.ActiveSelf);
    });

    /// <summary>As drawn, a lit star is gold and an unlit one a dim grey (not the bright purple of its tint, which read as lit).</summary>
    [Fact]
    public void LitStarsAreDrawnGoldAndUnlitOnesDimGrey() => Run((world, hud, sent) =>
    {
        BattleDataManager.Instance.StarNum = 1;
        world.Step(Frame);
        var picture = world.GetService<RenderService>().Render(Screen.Width, Screen.Height);
        var corners = new Vector3[4];
        Color Middle(int i)
        {
            ((RectTransform)hud.transform!.Find("TopRoot/StarRoot")!.GetChild(i)).GetWorldCorners(corners);
            // Corners 0 and 2 lie opposite each other, so their mean is the star's middle. The
            // picture is rendered at the screen's own size, which lets the corner positions serve
            // as pixel positions.
            return picture.GetPixel((int)((corners[0].X + corners[2].X) / 2), (int)((corners[0].Y + corners[2].Y) / 2));
        }
        var (lit, unlit) = (Middle(0), Middle(2));
        Assert.True(lit.R > 0.8f && lit.G > 0.6f && lit.B < 0.3f, $"the lit star is drawn {lit}, not gold");
        // The gap between the strongest and the weakest channel: near zero for a grey of any
        // brightness, large for a tint.
        var spread = MathF.Max(unlit.R, MathF.Max(unlit.G, unlit.B)) - MathF.Min(unlit.R, MathF.Min(unlit.G, unlit.B));
        Assert.True(spread < 0.1f, $"the unlit star is drawn {unlit}, not grey");
        // Weighted brightness, needed because the spread alone would accept a white star. For a
        // lit star of (1, 0.8, 0) it gives about 0.77, so the unlit one must stay below about
        // 0.38.
        static float Brightness(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
        Assert.True(Brightness(unlit) < 0.5f * Brightness(lit), $"the unlit star {unlit} is not dim beside the lit one {lit}");
    });

    [Fact]
    public void InTheEditorsTestPlayStarsAndPropsAreHiddenAndGoldIsNotListenedFor() => BattleWorld.Run(world =>
    {
        UIRoot.Init();
        BattleDataManager.Instance.curPlayType = BattleDataManager.PlayType.Edit;
        var hud = (InBattleWindow)WindowManager.Instance.OpenWindow(WindowName.InBattleWindow)!;
        var root = hud.transform!;
        Assert.False(root.Find("TopRoot")!.SceneObject.ActiveSelf);
        Assert.False(root.Find("BottomRoot")!.SceneObject.ActiveSelf);
        Assert.False(root.Find("MakerRoot")!.SceneObject.ActiveSelf);
        var gold = root.Find("TopRoot/Count")!.GetComponent<Text>()!;
        var before = gold.Value;
        // The same call changes the text in the normal play type; here the text must stay as it
        // was.
        PlayerCtr.Instance.CurPlayer!.AddRes(ResourcesType.Gold, 25);
        Assert.Equal(before, gold.Value);
    });

    /// <summary>
    /// Steps single frames until their sum reaches the given time, so it can run over by up to
    /// about a frame. Zero or less steps nothing.
    /// </summary>
    private static void StepSeconds(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            world.Step(Frame);
        }
    }
}

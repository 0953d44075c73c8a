/*
 * Tests the prize wheel window by clicking its real buttons in a simulated world and reading back
 * the player's data, the recorded rewards, the sounds and the logged errors. Each test body runs
 * inside WheelShopWorld.Run, which hands it the world it works on. The usual path is to open the
 * wheel, force the draw by setting slot weights, click spin, step the world until the wheel rests,
 * then compare holdings and slots with values saved before the spin. Whether the home window is
 * open before the wheel decides which mode the wheel starts in, so the choice of opening call
 * matters.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.WheelShopWorld;

namespace VaultRunner.Tests.Windows;

public class TurnplateWindowTests
{
    private static TurnplateWindow OpenFromHome(WheelShopWorld w)
    {
        // The home window must be on the scene first: with it the wheel reports InBattle as false
        // and the day's free spin is kept. Opening the wheel alone gives InBattle true.
        WindowManager.Instance.OpenWindow(WindowName.StickWindow, false);
        return w.Open<TurnplateWindow>(WindowName.TurnplateWindow);
    }

    private static Button Btn(TurnplateWindow wheel, string name) => Widget<Button>(wheel.transform!, name);

    private static string Label(TurnplateWindow wheel) => Widget<Text>(wheel.transform!, "TextFree").Value;

    /// <summary>Clicks spin and steps until the wheel has stopped and granted.</summary>
    private static void Spin(WheelShopWorld w, TurnplateWindow wheel)
    {
        // Needs a spin in hand and a wheel that can be drawn from, because the turn must have
        // begun as soon as the click returns. A test that expects a refusal has to click the
        // button itself.
        Click(Btn(wheel, "Btn-Free"));
        Assert.True(wheel.IsTurn);
        w.World.StepUntil(() => !wheel.IsTurn, "the wheel stopped", 300);
    }

    /// <summary>Only slot <paramref name="index"/> can be drawn.</summary>
    private static void Rig(PlayerModel player, int index)
    {
        foreach (var (k, slot) in player.PlayerTurnplateData)
        {
            // Writes into the player's own slot records, so the next draw sees it. With index 2
            // the weights become 0, 0, 10, 0, 0, 0 and slot 2 is certain.
            slot.weight = k == index ? 10 : 0;
        }
    }

    /// <summary>
    /// Adds every kind of prize into one number, so a test can check the amount granted without
    /// knowing whether gold, energy or an item was drawn.
    /// </summary>
    private static int Holdings(PlayerModel p) => p.Gold + p.Energy + p.Items.Values.Sum();

    [Fact]
    public void OneFreeSpinADayThenThreePerVideoEachGrantedOnce() => WheelShopWorld.Run(w =>
    {
        var host = new HostFixture(w.World);
        var wheel = OpenFromHome(w);
        Assert.False(wheel.InBattle);
        Assert.Equal(1, w.Player.FreeTurnplate);
        Assert.Equal(L.G(1045), Label(wheel));
        Assert.Equal(6, wheel.AwardList.Count);

        var labels = new List<string>();
        // Spin 0 uses the daily spin, and spins 1 to 3 use the three that one video gives.
        for (var spin = 0; spin < 4; spin++)
        {
            if (spin == 1)
            {
                // no spin left: the video button alone
                Assert.False(Btn(wheel, "Btn-Free").SceneObject.ActiveSelf);
                Assert.True(Btn(wheel, "Btn_Video").SceneObject.ActiveSelf);
                // The reward is readied before the click and watched after it; the world then runs
                // half a second before the three spins are counted.
                host.ReadyReward();
                Click(Btn(wheel, "Btn_Video"));
                host.Host.Watch();
                w.World.StepSeconds(0.5f);
                Assert.Equal(3, w.Player.CastTurnplate);
                Assert.True(Btn(wheel, "Btn-Free").SceneObject.ActiveSelf);
            }
            // Read before spinning, since the label shows the spins still left: (3/3) belongs to
            // the first bought spin.
            labels.Add(Label(wheel));
            var slot = w.Player.PlayerTurnplateData;
            var before = Holdings(w.Player);
            Spin(w, wheel);
            var (items, mul) = w.Rewards[^1];
            Assert.Single(items);
            // Holdings must rise by exactly the amount in the popup, so a prize granted twice or
            // not at all fails here.
            Assert.Equal(before + items[0].Num, Holdings(w.Player));
        }
        Assert.Equal([L.G(1045), L.G(1045) + "(3/3)", L.G(1045) + "(2/3)", L.G(1045) + "(1/3)"], labels);
        Assert.Equal(4, w.Rewards.Count);
        Assert.Equal(0, w.Player.FreeTurnplate + w.Player.CastTurnplate);
        Assert.True(Btn(wheel, "Btn_Video").SceneObject.ActiveSelf);
        Assert.Empty(w.Errors);
    });

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 1, true)]
    public void OpenedAfterALevelTheDaysFreeSpinGoesUnlessBoughtSpinsAreLeft(int bought, int freeAfter, bool spinShown) => WheelShopWorld.Run(w =>
    {
        // Set before the window opens, because opening is the moment at which the free spin is
        // kept or dropped.
        w.Player.CastTurnplate = bought;
        var wheel = w.Open<TurnplateWindow>(WindowName.TurnplateWindow);
        Assert.True(wheel.InBattle);
        Assert.Equal(freeAfter, w.Player.FreeTurnplate);
        Assert.Equal(spinShown, Btn(wheel, "Btn-Free").SceneObject.ActiveSelf);
        Assert.Equal(!spinShown, Btn(wheel, "Btn_Video").SceneObject.ActiveSelf);
    });

    [Fact]
    public void DrawsFollowTheWeightsAndStopNearTheDrawnSlot() => WheelShopWorld.Run(w =>
    {
        var wheel = OpenFromHome(w);
        // The weights add up to 100, so each one is also its slot's percentage.
        int[] weights = [30, 10, 10, 10, 20, 20];
        foreach (var (k, slot) in w.Player.PlayerTurnplateData)
        {
            slot.weight = weights[k];
        }
        var counts = new int[6];
        const int draws = 6000;
        for (var n = 0; n < draws; n++)
        {
            var theta = wheel.GetAwardAngleByWeight();
            // The draw returns the angle and leaves the chosen slot in CurAwardIndex, so the index
            // is read after the call.
            var i = wheel.CurAwardIndex;
            counts[i]++;
            // Slots are 60 degrees apart, so slot 2 allows 95 to 144. A slot reaches 30 degrees
            // either side of its middle, which keeps the stop at least 5 degrees from a neighbour.
            Assert.InRange(theta, (60 * i) - 25, (60 * i) + 24);
            Assert.Equal(theta, MathF.Round(theta));
        }
        // 30, 10, 10, 10, 20 and 20 % of 6000 draws
        Assert.Equal([1800, 596, 600, 603, 1200, 1201], counts);
    });

    [Fact]
    public void APlainPrizeTurnsItsSlotIntoAChipAndAChipRenewsTheWheel() => WheelShopWorld.Run(w =>
    {
        var wheel = OpenFromHome(w);
        var slots = w.Player.PlayerTurnplateData;
        var plain = slots.First(s => s.Value.itemId is 2001 or 2002).Key;
        // ToList copies the ids and counts now; a lazy query would be evaluated after the spin and
        // compare the changed wheel with itself.
        var others = slots.Where(s => s.Key != plain).Select(s => (s.Value.itemId, s.Value.count)).ToList();
        Rig(w.Player, plain);
        Spin(w, wheel);
        var changed = w.Player.PlayerTurnplateData;
        Assert.True(changed[plain].isGet);
        Assert.Contains(changed[plain].itemId, new[] { 2103, 2104 });
        Assert.Equal(others, changed.Where(s => s.Key != plain).Select(s => (s.Value.itemId, s.Value.count)));
        // The window's own texts are checked too, so the slot must be redrawn as well as changed
        // in the data.
        Assert.Equal(changed[plain].count.ToString(System.Globalization.CultureInfo.InvariantCulture), wheel.AwardList[plain].Count!.Value);
        Assert.Equal(UIUtil.GetItemNameById(changed[plain].itemId), wheel.AwardList[plain].Desc!.Value);

        // the chip is won next: all six slots are new records, none a chip already won
        w.Player.FreeTurnplate = 1;
        // The chip's id is saved before the spin, because winning it replaces the slot it is read
        // from.
        var chip = changed[plain].itemId;
        Rig(w.Player, plain);
        var old = changed.Values.ToList();
        Spin(w, wheel);
        Assert.Equal(chip, w.Rewards[^1].Items[0].Id);
        var renewed = w.Player.PlayerTurnplateData;
        Assert.All(renewed.Values, s => Assert.DoesNotContain(s, old));
        Assert.All(renewed.Values, s => Assert.False(s.isGet));
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void TheRewardPopupGetsTheSlotsMultiplierFromBeforeTheAward() => WheelShopWorld.Run(w =>
    {
        var wheel = OpenFromHome(w);
        var gold = w.Player.PlayerTurnplateData.First(s => s.Value.itemId == 2001);
        gold.Value.mul = 3;
        Rig(w.Player, gold.Key);
        // Saved before the spin, since a won gold slot turns into a chip and its count changes
        // with it.
        var count = gold.Value.count;
        Spin(w, wheel);
        Assert.Equal(3, w.Rewards[^1].Mul);
        Assert.Equal((2001, count), (w.Rewards[^1].Items[0].Id, w.Rewards[^1].Items[0].Num));
        // The player receives the plain count, not three times it: the multiplier is only passed
        // on to the popup.
        Assert.Equal(count, w.Player.Gold);
    });

    [Fact]
    public void EverySlotsCountCarriesAMarkUnderItsDigitsSoAnUpsideDownSixIsNoNine() => WheelShopWorld.Run(w =>
    {
        var wheel = OpenFromHome(w);
        w.World.StepFrames(2);
        var corners = new System.Numerics.Vector3[4];
        System.Numerics.Vector2 Middle(Transform t)
        {
            // Corners 0 and 2 are diagonal, so their average is the rectangle's middle however the
            // slot is turned. The shared buffer is overwritten by each call, but the result is a
            // separate value.
            t.SceneObject.RectTransform!.GetWorldCorners(corners);
            return new((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        }
        var centre = Middle(wheel.TurnplateRoot!);
        Assert.Equal(6, wheel.AwardList.Count);
        foreach (var slot in wheel.AwardList)
        {
            var count = slot.Count!.Transform;
            var mark = count.Find("Mark");
            Assert.True(mark is not null && mark.SceneObject.ActiveInHierarchy, $"slot \"{slot.Count.Value}\" has no mark under its count");
            // under the digits in the slot's own frame: on their side toward the wheel's middle, upright or not
            Assert.True(System.Numerics.Vector2.Distance(Middle(mark), centre) < System.Numerics.Vector2.Distance(Middle(count), centre) - 10,
                $"the mark of slot \"{slot.Count.Value}\" lies above its digits");
        }
    });

    /// <summary>
    /// With every slot a chip, no two chip names on the wheel overlap, in either language: each
    /// name's box as drawn (its rectangle, widened to the text's width when it does not wrap, heightened
    /// to its lines), turned with its slot, meets neither neighbour's.
    /// </summary>
    [Theory]
    [InlineData(LanguageMode.简体中文)]
    [InlineData(LanguageMode.English)]
    public void NoTwoChipNamesOnTheWheelOverlap(LanguageMode language) => WheelShopWorld.Run(w =>
    {
        // The language is set and its texts reloaded before the wheel opens, so the window is
        // built in that language.
        w.Player.CurLanguage = language;
        L.RefreshLang();
        var wheel = OpenFromHome(w);
        for (var i = 0; i < wheel.AwardList.Count; i++)
        {
            // Fills the slot views directly and leaves the player's data alone. Even slots get one
            // chip and odd slots the other, so with six slots both names meet at every border, the
            // one between 5 and 0 included.
            wheel.AwardList[i].InitItem(new TurnplateInfo { index = i, itemId = i % 2 == 0 ? 2103 : 2104, count = 1, mul = 1 });
        }
        w.World.StepFrames(2);
        WindowPicture.Capture(w.World, $"wheel-chips-{language}", Screen.Width, Screen.Height);
        var boxes = wheel.AwardList.Select(slot => (slot.Desc!.Value, Quad: DrawnBox(slot.Desc!))).ToArray();
        // An empty name would make the overlap check pass without testing anything.
        Assert.All(boxes, b => Assert.NotEqual("", b.Value));
        for (var i = 0; i < boxes.Length; i++)
        {
            // The remainder pairs the last slot with the first, closing the circle.
            var (a, b) = (boxes[i], boxes[(i + 1) % boxes.Length]);
            Assert.False(Overlap(a.Quad, b.Quad), $"\"{a.Value}\" at {string.Join(" ", a.Quad)} overlaps \"{b.Value}\" at {string.Join(" ", b.Quad)}");
        }
    });

    /// <summary>The corners on the screen of what a centred text draws: its box, as wide as its line when it does not wrap, as high as its lines.</summary>
    private static System.Numerics.Vector2[] DrawnBox(Text text)
    {
        var c = new System.Numerics.Vector3[4];
        text.RectTransform.GetWorldCorners(c);
        var size = text.RectTransform.Size;
        var width = text.Wrap ? size.X : MathF.Max(size.X, text.PreferredWidth);
        var height = MathF.Max(size.Y, text.PreferredHeight);
        System.Numerics.Vector2 P(System.Numerics.Vector3 v) => new(v.X, v.Y);
        // World corners run bottom left, top left, top right, bottom right, so corner 3 gives the
        // direction across and corner 1 the direction up, both with the slot's rotation and scale
        // in them.
        var (origin, across, up) = (P(c[0]), P(c[3]) - P(c[0]), P(c[1]) - P(c[0]));
        var middle = origin + ((across + up) / 2);
        // Half the drawn size along each side, as a share of the rectangle, which therefore must
        // not have a zero size. A 150 wide line in a 100 wide rectangle gives 0.75 of across to
        // either side of the middle.
        var (u, v) = (across * (width / size.X / 2), up * (height / size.Y / 2));
        // The corners go round the box in order, as Overlap takes each consecutive pair for an
        // edge.
        return [middle - u - v, middle + u - v, middle + u + v, middle - u + v];
    }

    /// <summary>Whether two convex quadrangles share more than a pixel: no edge's normal separates them.</summary>
    private static bool Overlap(System.Numerics.Vector2[] a, System.Numerics.Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
        {
            for (var i = 0; i < poly.Length; i++)
            {
                var edge = poly[(i + 1) % poly.Length] - poly[i];
                // Unit length keeps the projections in pixels; otherwise the one pixel allowance
                // below would vary with the edge's length.
                var normal = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(-edge.Y, edge.X));
                var (aMin, aMax) = (a.Min(p => System.Numerics.Vector2.Dot(p, normal)), a.Max(p => System.Numerics.Vector2.Dot(p, normal)));
                var (bMin, bMax) = (b.Min(p => System.Numerics.Vector2.Dot(p, normal)), b.Max(p => System.Numerics.Vector2.Dot(p, normal)));
                // The shared stretch on this axis, negative when there is a gap. Spans 0 to 10 and
                // 9.5 to 20 share 0.5 and count as apart; 0 to 10 and 8 to 20 share 2, so the next
                // edge is tried.
                if (MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin) <= 1)
                {
                    return false;
                }
            }
        }
        return true;
    }

    [Fact]
    public void ASpinTicksAboutSixTimesATurnAndStopsWithTheSlotAtTheTop() => WheelShopWorld.Run(w =>
    {
        var wheel = OpenFromHome(w);
        Rig(w.Player, 2);
        // The play count is cumulative, so it is noted before the click and subtracted afterwards.
        var ticks = w.Played("TurnplateClick");
        Click(Btn(wheel, "Btn-Free"));
        var frames = 0;
        while (wheel.IsTurn)
        {
            w.World.StepFrames(1);
            frames++;
        }
        var angle = wheel.TurnplateRoot!.LocalEulerAngles.Z;
        ticks = w.Played("TurnplateClick") - ticks;
        // slot 2 sits at 120 degrees: the draw stops 16 short of its middle, after three turns less
        // the 256 degrees back to it, in 1.88 s, ticking once every 60 degrees
        Assert.Equal((104f, 113, 16), (angle, frames, ticks));
    });

    [Fact]
    public void TheWheelCannotBeLeftDuringASpinAndAfterALevelItsCloseReturnsHome() => WheelShopWorld.Run(w =>
    {
        var wheel = w.Open<TurnplateWindow>(WindowName.TurnplateWindow);
        // Opening after a level with nothing bought has already taken the free spin, so a bought
        // one is added now. Added before opening, it would have kept the free spin as well.
        w.Player.CastTurnplate = 1;
        Assert.True(wheel.InBattle);
        var close = Btn(wheel, "Btn_Close");
        Assert.True(close.SceneObject.ActiveSelf);
        Click(Btn(wheel, "Btn-Free"));
        var clicks = w.Played("BtnClick");
        Click(close);
        // The click sound proves that the button received the click, so the window staying open is
        // a refusal and not a missed click.
        Assert.Equal(clicks + 1, w.Played("BtnClick"));
        Assert.True(wheel.visible);
        w.World.StepUntil(() => !wheel.IsTurn, "the wheel stopped", 300);

        Click(close);
        Assert.False(wheel.visible);
        // This test never opened the home window itself, so finding it on the scene shows that
        // closing the wheel brought it up.
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
    });

    [Fact]
    public void AWheelShortOfSlotsOrWithoutAPositiveWeightTakesNoSpinAndGrantsNothing() => WheelShopWorld.Run(w =>
    {
        var wheel = OpenFromHome(w);
        foreach (var slot in w.Player.PlayerTurnplateData.Values)
        {
            slot.weight = 0;
        }
        var before = Holdings(w.Player);
        Click(Btn(wheel, "Btn-Free"));
        // Longer than a full spin of about 1.9 seconds, so a turn started by mistake would have
        // had time to grant its prize.
        w.World.StepSeconds(3);
        Assert.False(wheel.IsTurn);
        Assert.Equal(1, w.Player.FreeTurnplate);
        Assert.Empty(w.Rewards);
        Assert.Equal(before, Holdings(w.Player));
        Assert.Contains(w.Errors, e => e.Contains("no slot of the wheel has a positive weight", StringComparison.Ordinal));
        WindowManager.Instance.CloseWindow(WindowName.TurnplateWindow, true);

        // a save holding five slots: the five are shown, no spin is taken
        var slots = (Dictionary<int, TurnplateInfo>)typeof(PlayerModel).GetField("playerTurnplateData", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(w.Player)!;
        // Removed from the private dictionary itself, leaving slots 0 to 4.
        slots.Remove(5);
        foreach (var slot in slots.Values)
        {
            // Positive weights again, so the missing slot is the one reason left to refuse the
            // spin.
            slot.weight = 10;
        }
        wheel = w.Open<TurnplateWindow>(WindowName.TurnplateWindow);
        Assert.Equal(5, wheel.AwardList.Count);
        Click(Btn(wheel, "Btn-Free"));
        w.World.StepSeconds(3);
        Assert.Equal(1, w.Player.FreeTurnplate);
        Assert.Empty(w.Rewards);
        Assert.Contains(w.Errors, e => e.Contains("the wheel has 5 of its 6 slots", StringComparison.Ordinal));
    });
}

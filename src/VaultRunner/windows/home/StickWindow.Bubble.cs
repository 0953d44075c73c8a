using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The reward bubble: drawn from the bubble table by the day's claim way (0, 1, 2, 0, ... over the
// bubbles of a day: at once, at once, after a rewarded video), it waits outside a screen edge, floats
// across on a sine path and, once out on the other side and after a pause, the next one enters from
// there. A claim grants it, shows the reward popup and draws the next bubble at once. Positions are
// the bubble's local units under the window root (reference pixels); waits are scaled time.
public sealed partial class StickWindow
{
    /// <summary>The greatest swing of a bubble above and below its line of flight (65 to 95 units): the layout keeps that band clear.</summary>
    public const float BubbleSwing = 95;

    private readonly Vector3 bubbleLeftPos;
    private readonly Vector3 bubbleRightPos;
    private Table_Bubble? curBubbleRwd;
    private int contentNum;
    private bool curBeginDir;
    private Routine? curBubbleMoveCor;
    private int curRecWay;

    /// <summary>The table row of the bubble shown now; none when its claim way has no row.</summary>
    public Table_Bubble? CurBubbleRwd => curBubbleRwd;

    public int ContentNum => contentNum;

    public int CurRecWay => curRecWay;

    public bool CurBeginDir => curBeginDir;

    public int GetCurRecWay() => (curPlayer?.CurDayFloatRwdTimes ?? 0) % 3;

    public void InitFloatBubbleAnime()
    {
        InitBubbleMove(true);
        BubbleBeat();
    }

    /// <summary>Draws the next bubble, places it just outside the screen edge it enters from and starts its flight.</summary>
    public void InitBubbleMove(bool isLeft)
    {
        curBeginDir = isLeft;
        curRecWay = GetCurRecWay();
        BubbleContent();
        BubbleImage();
        if (floatRect is null)
        {
            return;
        }
        floatRect.SceneObject.SetActive(curBubbleRwd is not null);
        var anchor = isLeft ? new Vector2(0, 0.5f) : new Vector2(1, 0.5f);
        floatRect.AnchorMin = anchor;
        floatRect.AnchorMax = anchor;
        var start = isLeft ? bubbleLeftPos : bubbleRightPos;
        floatRect.AnchoredPosition = new Vector2(start.X, start.Y);
        StopBubbleMove();
        curBubbleMoveCor = UIUtil.RunGlobal(BubbleMove(isLeft));
        coroutines.Add(curBubbleMoveCor);
    }

    /// <summary>
    /// One row of the current claim way, uniformly, and its amount; the day's bubble count grows by
    /// one whether or not the bubble is claimed. A way without rows (a table fault) draws no bubble:
    /// the cycle goes on with the next way.
    /// </summary>
    public void BubbleContent()
    {
        var rows = Array.FindAll(ConfigReader.configData?.Table_Bubble ?? [], r => r.clickType == curRecWay);
        if (rows.Length == 0)
        {
            Debugger.LogError($"{selfName}: Table_Bubble has no row of claim way {curRecWay}");
            curBubbleRwd = null;
            contentNum = 0;
        }
        else
        {
            curBubbleRwd = rows[World.Current.Random.Range(0, rows.Length)];
            contentNum = GetAwardCount(curBubbleRwd);
        }
        if (curPlayer is not null)
        {
            curPlayer.CurDayFloatRwdTimes += 1;
        }
    }

    /// <summary>
    /// Gold: ceil(f × base) with f from min to max + 1 and base an eighth of one video's gold (20 at
    /// level 1), so the rows hold factors, not amounts; any other item: an integer from min to max.
    /// </summary>
    public int GetAwardCount(Table_Bubble table_Bubble)
    {
        if (table_Bubble.itemCount.Length < 2)
        {
            Debugger.LogError($"{selfName}: Table_Bubble row {table_Bubble.id} needs a minimum and a maximum amount");
            return 0;
        }
        var min = table_Bubble.itemCount[0];
        var max = table_Bubble.itemCount[1];
        if (table_Bubble.id != 2001)
        {
            return World.Current.Random.Range((int)min, (int)max + 1);
        }
        var baseGold = (int)MathF.Ceiling((curPlayer?.SingleVideoGold() ?? 0) * 0.125f);
        var f = World.Current.Random.Range(min, max + 1);
        return (int)MathF.Ceiling(f * baseGold);
    }

    /// <summary>The video mark for way 2, the amount, and the icon of gold, energy or chips (any other item keeps the icon it has).</summary>
    public void BubbleImage()
    {
        floatAd?.SetActive(curRecWay == 2);
        if (adText is not null)
        {
            adText.Value = contentNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var sprite = curBubbleRwd?.id switch
        {
            2001 => "UISprite/ResIcon/CoinIcon",
            2002 => "UISprite/ResIcon/EnergyIconB",
            2103 or 2104 => "UISprite/ResIcon/ChipIcon",
            _ => null,
        };
        if (sprite is not null && content is not null)
        {
            content.Sprite = Resources.Load<Sprite>(sprite);
        }
    }

    /// <summary>
    /// Wait, float across until out of sight on the other side, wait, then the next bubble from that
    /// side. The waits grow with the bubbles drawn today. The edge is measured in the bubble's own
    /// units (the width of the screen under the window root), so it holds at every screen size.
    /// </summary>
    public IEnumerator BubbleMove(bool isLeft)
    {
        var count = curPlayer?.CurDayFloatRwdTimes ?? 0;
        yield return new WaitForSeconds(count < 16 ? 3 : count <= 30 ? 5 : 7);
        var r = GameTools.GetRandomNum(-100, 101);
        var speed = 150f;
        var angle = 0f;
        var amplitude = BubbleSwing - 15 + (r * 0.01f * 15);
        var bubble = floatRect!;
        bubble.EnsureLayout();
        var origin = bubble.LocalPosition;
        var travelled = 0f;
        yield return new WaitForEndOfFrame();
        while (true)
        {
            var dt = Time.DeltaTime;
            var y = MathF.Sin(angle) * amplitude;
            angle += 1.5f * dt;
            speed = speed > 40 ? speed - (12 * dt) : 30;
            travelled += speed * dt * (isLeft ? 1 : -1);
            bubble.LocalPosition = origin + new Vector3(travelled, y, 0);
            var halfScreen = ScreenWidth() / 2;
            var edge = halfScreen + bubble.Rect.Width + 50;
            var x = bubble.LocalPosition.X;
            if (isLeft ? x >= edge : x <= -edge)
            {
                break;
            }
            yield return new WaitForEndOfFrame();
        }
        yield return new WaitForSeconds(count < 16 ? 5 : count <= 30 ? 8 : 15);
        InitBubbleMove(!isLeft);
    }

    private float ScreenWidth() => transform is RectTransform root ? root.Rect.Width : Screen.Width;

    /// <summary>The beat: two pulses to 1.15 and back, a pause, one more, over and over, from 2.5 s after it is built.</summary>
    public void BubbleBeat()
    {
        if (floatRect is null)
        {
            return;
        }
        var t = floatRect.Transform;
        var seq = Tween.Sequence()
            .Append(t.TweenScale(1.15f, 0.1f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo))
            .AppendInterval(0.1f)
            .Append(t.TweenScale(1.15f, 0.1f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo))
            .SetLoops(-1)
            .SetDelay(2.5f)
            .SetLink(floatRect.SceneObject);
        seqs.Add(seq);
    }

    /// <summary>Ways 0 and 1 are claimed at once, way 2 after a rewarded video watched to its end.</summary>
    public void BtnBubble()
    {
        if (curBubbleRwd is null)
        {
            Debugger.LogError($"{selfName}: no bubble to claim for claim way {curRecWay}");
            return;
        }
        if (curRecWay == 2)
        {
            UIUtil.WatchRewardAd(4, null, ClaimBubble, null, null);
            return;
        }
        ClaimBubble();
    }

    private void ClaimBubble()
    {
        if (curBubbleRwd is null || curPlayer is null)
        {
            return;
        }
        var item = new ItemModel(curBubbleRwd.id, contentNum);
        curPlayer.AquireItems(item);
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, new List<ItemModel> { item }, curBubbleRwd.mul);
        OnBubbleRwdRec();
    }

    /// <summary>The claimed bubble is gone: the next one is drawn at once and enters from the other side.</summary>
    public void OnBubbleRwdRec()
    {
        StopBubbleMove();
        if (visible)
        {
            InitBubbleMove(!curBeginDir);
        }
    }

    private void StopBubbleMove()
    {
        if (curBubbleMoveCor is null)
        {
            return;
        }
        CoroutineManager.Instance?.Terminate(curBubbleMoveCor);
        coroutines.Remove(curBubbleMoveCor);
        curBubbleMoveCor = null;
    }
}

using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

// Picking: the free picks and their draw, the video marks, opening all, the buttons and the way on.
public sealed partial class LuckyBoxWindow
{
    /// <summary>A box was picked (isVideo: its open-all video was watched).</summary>
    private void LuckyBoxClick(int index, bool isVideo)
    {
        if (isAnimator)
        {
            return;
        }
        if (isVideo)
        {
            GetAllBoxAward();
            return;
        }
        if (curTimes < 1 || index < 0 || index >= boxItemList.Count)
        {
            return;
        }
        var prize = GetLuckyBoxAward();
        if (prize is null)
        {
            return;
        }
        boxItemList[index].ShowAward(prize);
        curTimes -= 1;
        if (curTimes == 0)
        {
            coroutines.Add(UIUtil.RunGlobal(IEDelay()));
            ChangeVideoOpen(true);
        }
        curPlayer?.AquireItems(new ItemModel(prize.itemId, prize.count));
    }

    /// <summary>
    /// Draws one prize by weight among those not drawn yet and marks it drawn. When the weights allow
    /// no draw (none positive) the last undrawn prize is taken, and marked too, so no prize is ever
    /// handed out twice; none when every prize is drawn.
    /// </summary>
    internal LuckyBoxInfo? GetLuckyBoxAward()
    {
        var weights = new List<int>();
        var positions = new List<int>();
        for (var i = 0; i < boxList.Count; i++)
        {
            if (!boxList[i].isopen)
            {
                weights.Add(boxList[i].weight);
                positions.Add(i);
            }
        }
        if (positions.Count == 0)
        {
            return null;
        }
        var pick = GameTools.RandomNumFormLayout([.. weights]);
        var prize = boxList[pick >= 0 ? positions[pick] : positions[^1]];
        prize.isopen = true;
        return prize;
    }

    private IEnumerator IEDelay()
    {
        yield return new WaitForSeconds(CloudConfigManager.configData.luckBoxShowDelayTime);
        RefreshBtn();
        LuckyBoxItem.SendVideoEvent("appear_reward_video", "zhanshi_guanggao", "zhanshi_baoxiang_3bei");
        LuckyBoxItem.SendVideoEvent("appear_reward_video", "zhanshi_guanggao", "zhanshi_baoxiang_zailaiyici");
    }

    /// <summary>Every closed box takes the video mark (true) or becomes an ordinary closed box again (false).</summary>
    private void ChangeVideoOpen(bool isVideo)
    {
        foreach (var item in boxItemList)
        {
            if (item.IsOpen())
            {
                continue;
            }
            if (isVideo)
            {
                item.ShowVideoOpen();
            }
            else
            {
                item.ShowBox();
            }
        }
        if (isVideo)
        {
            LuckyBoxItem.SendVideoEvent("appear_reward_video", "zhanshi_guanggao", "zhanshi_baoxiang_zhila");
        }
    }

    private void RefreshBtn()
    {
        var upper = GameRandom.Range(0, 100) < GlobalConfig.GetCloseBtnShowChance();
        Shown.Set(closeDownBtn, !upper);
        Shown.Set(closeBtn, upper);
        Shown.Set(videoBtn, true);
        Shown.Set(threeTimesBtn, false);
    }

    /// <summary>
    /// Grants every prize not drawn yet and shows each on the next closed box; only the collect
    /// button stays. The prizes count as drawn from then on, so a late second call grants nothing.
    /// </summary>
    private void GetAllBoxAward()
    {
        foreach (var prize in boxList)
        {
            if (prize.isopen)
            {
                continue;
            }
            prize.isopen = true;
            curPlayer?.AquireItems(new ItemModel(prize.itemId, prize.count));
            boxItemList.Find(static b => !b.IsClick)?.ShowAward(prize);
        }
        Shown.Set(closeDownBtn, false);
        Shown.Set(closeBtn, false);
        Shown.Set(videoBtn, false);
        Shown.Set(threeTimesBtn, false);
        Shown.Set(videoWxBtn, false);
        Shown.Set(getBtn, true);
    }

    private void BtnOnce()
    {
        LuckyBoxItem.SendVideoEvent("show_reward_video", "laqi_guanggao", "laqi_baoxiang_zailaiyici");
        UIUtil.WatchRewardAd(0, null, FinishOnce, null, null);
    }

    private void FinishOnce()
    {
        LuckyBoxItem.SendVideoEvent("complete_reward_video", "kanwan_guanggao", "kanwan_baoxiang_zailaiyici");
        GetAllBoxAward();
    }

    private void BtnThirdTimes()
    {
        LuckyBoxItem.SendVideoEvent("show_reward_video", "laqi_guanggao", "laqi_baoxiang_3bei");
        UIUtil.WatchRewardAd(5, null, FinishThirdTimes, null, null);
    }

    private void FinishThirdTimes()
    {
        LuckyBoxItem.SendVideoEvent("complete_reward_video", "kanwan_guanggao", "kanwan_baoxiang_3bei");
        curTimes += 5;
        ChangeVideoOpen(false);
    }

    /// <summary>The consent button: the open-all video while its toggle is on, else leaving.</summary>
    private void BtnDouble()
    {
        if (UIUtil.TickedOnScreen(wxToggle, wxpToggle))
        {
            BtnOnce();
        }
        else
        {
            BtnClose();
        }
    }

    private void BtnClose()
    {
        WindowManager.Instance.CloseWindow(WindowName.LuckyBoxWindow, false);
        CloseCallBack();
    }

    private void WXToggle(bool isOn)
    {
        if (wxText is null)
        {
            return;
        }
        var r = GameRandom.Range(0, 150);
        int word = isOn
            ? r < 50 ? 1120 : r < 100 ? 1121 : 1122
            : r < 50 ? 1123 : r < 100 ? 50004 : 1124;
        wxText.Value = L.G(word);
    }

    /// <summary>Goes on to the result window of the play type.</summary>
    private static void CloseCallBack() => ResultWindows.Open(false);
}

using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the level-start window and the revive and prop offer share: which of the two close buttons
/// shows, the order of the video and close buttons, the native ad under the content and the
/// rewarded-video analytics.
/// </summary>
internal static class OfferPopup
{
    /// <summary>The upper close button shows when a draw from 0 to 99 falls below <paramref name="chance"/>, else the lower one.</summary>
    public static void ChooseCloseButton(Button? closeBtn, Button? closeDownBtn, int chance)
    {
        var upper = GameTools.GetRandomNum(0, 100) < chance;
        closeBtn?.SceneObject.SetActive(upper);
        closeDownBtn?.SceneObject.SetActive(!upper);
    }

    /// <summary>With the remote <c>btnChangePos</c> on, the video button goes first or second at even odds.</summary>
    public static void SwapButtons(Button? videoBtn, Button? closeDownBtn)
    {
        if (!CloudConfigManager.configData.btnChangePos || videoBtn is null || closeDownBtn is null)
        {
            return;
        }
        var videoFirst = GameTools.GetRandomNum(0, 100) < 50;
        videoBtn.Transform.SetSiblingIndex(videoFirst ? 0 : 1);
        closeDownBtn.Transform.SetSiblingIndex(videoFirst ? 1 : 0);
    }

    /// <summary>
    /// How far a panel rises over a native ad: half its height, but never so far that its top
    /// leaves the screen (a panel taller than half the screen stops at the top edge).
    /// </summary>
    public static float RiseOverNativeAd(RectTransform main)
    {
        var height = main.SizeDelta.Y;
        var room = main.Parent is RectTransform parent ? (parent.Rect.Height - height) * 0.5f : height * 0.5f;
        return Math.Clamp(room, 0, height * 0.5f);
    }

    /// <summary>
    /// Asks for the native ad; when it shows, "MainRoot" rises by half its height (as far as the
    /// screen's top allows) and its "Bg" reaches 1.2 of that height further down, under the ad.
    /// Answers whether the ad shows.
    /// </summary>
    public static bool ShowNativeAd(Transform? mainRoot, Transform? bg)
    {
        var shown = AdSdkHelper.ShowNativeCustom(GameTools.GetRandomNum(0, 100) < 50, false, 0);
        var main = mainRoot?.SceneObject.RectTransform;
        var back = bg?.SceneObject.RectTransform;
        if (main is null)
        {
            return shown;
        }
        if (shown)
        {
            main.AnchoredPosition = new Vector2(main.AnchoredPosition.X, RiseOverNativeAd(main));
            var h = (int)(main.SizeDelta.Y * 1.2d);
            if (back is not null)
            {
                back.OffsetMin = new Vector2(0, -h);
            }
        }
        else
        {
            main.AnchoredPosition = Vector2.Zero;
            if (back is not null)
            {
                back.OffsetMin = Vector2.Zero;
            }
        }
        return shown;
    }

    /// <summary>One rewarded-video event: the offer's key and value, the level number and the prop (empty for none).</summary>
    public static void SendAdEvent(string eventName, string key, string value, int level, string prop) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = level.ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = prop,
        });

    public static void Appear(string value, int level, string prop) => SendAdEvent("appear_reward_video", "zhanshi_guanggao", value, level, prop);

    public static void Asked(string value, int level, string prop) => SendAdEvent("show_reward_video", "laqi_guanggao", value, level, prop);

    public static void Completed(string value, int level, string prop) => SendAdEvent("complete_reward_video", "kanwan_guanggao", value, level, prop);

    public static void SetSprite(Image? image, string path)
    {
        if (image is not null)
        {
            image.Sprite = Resources.Load<Sprite>(path);
        }
    }

    public static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}

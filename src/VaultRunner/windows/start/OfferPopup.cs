using System.Globalization;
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

    /// <summary>Asks for the native ad and places the panel for the answer (<see cref="NativeAdPopup.Place"/>); answers whether the ad shows.</summary>
    public static bool ShowNativeAd(Transform? mainRoot, Transform? bg)
    {
        var shown = AdSdkHelper.ShowNativeCustom(GameTools.GetRandomNum(0, 100) < 50, false, 0);
        NativeAdPopup.Place(mainRoot?.SceneObject.RectTransform, bg?.SceneObject.RectTransform, shown);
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

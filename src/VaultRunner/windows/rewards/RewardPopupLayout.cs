using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the reward pop-up, the gold and energy offer and the energy box share: which of their two
/// close buttons shows, the order of the video and close buttons, the room made for a native ad
/// below "MainRoot", widget look-ups by name and their rewarded-video analytics.
/// </summary>
internal static class RewardPopupLayout
{
    /// <summary>
    /// A draw below <paramref name="chance"/> (0 to 99) shows the upper close button instead of the
    /// lower one, so a chance of -1 always shows the lower. With the remote switch on, a second draw
    /// puts the video button first (below 50) or the lower close button first.
    /// </summary>
    public static void RefreshCloseButtons(Button? upperClose, Button? lowerClose, Button? video, int chance)
    {
        var upper = World.Current.Random.Range(0, 100) < chance;
        lowerClose?.SceneObject.SetActive(!upper);
        upperClose?.SceneObject.SetActive(upper);
        if (!CloudConfigManager.configData.btnChangePos)
        {
            return;
        }
        if (World.Current.Random.Range(0, 100) < 50)
        {
            video?.Transform.SetSiblingIndex(0);
            lowerClose?.Transform.SetSiblingIndex(1);
        }
        else
        {
            lowerClose?.Transform.SetSiblingIndex(0);
            video?.Transform.SetSiblingIndex(1);
        }
    }

    /// <summary>
    /// With a native ad on screen the content rises by half its height and its background reaches
    /// 1.4 content heights further down, behind the ad; without one both keep the plain place.
    /// </summary>
    public static void PlaceForNativeAd(RectTransform? mainRoot, RectTransform? bg, bool nativeShown)
    {
        if (mainRoot is null)
        {
            return;
        }
        if (nativeShown)
        {
            var height = mainRoot.Size.Y;
            mainRoot.AnchoredPosition = new Vector2(mainRoot.AnchoredPosition.X, height / 2);
            if (bg is not null)
            {
                bg.OffsetMin = new Vector2(0, -(int)(1.4 * height));
            }
            return;
        }
        mainRoot.AnchoredPosition = Vector2.Zero;
        if (bg is not null)
        {
            bg.OffsetMin = Vector2.Zero;
        }
    }

    /// <summary>A rewarded-video analytics event: its key and value, the player's level and an empty prop id.</summary>
    public static void SendVideoEvent(string eventName, string key, string value, PlayerModel? player) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = (player?.CurLvl ?? 0).ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = "",
        });

    /// <summary>The sprite at <paramref name="path"/> on <paramref name="image"/>; a missing sprite keeps the layout's picture, with a warning line.</summary>
    public static void SetSprite(Image? image, string path, WindowName owner)
    {
        if (image is null)
        {
            return;
        }
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null)
        {
            Debugger.LogWarning($"{owner}: the sprite \"{path}\" is missing");
            return;
        }
        image.Sprite = sprite;
    }

    /// <summary>The group of that name among the descendants of <paramref name="root"/>; a missing one is an error line naming the window.</summary>
    public static SceneObject? Group(Transform root, string groupName, WindowName owner)
    {
        var found = FindDescendant(root, groupName);
        if (found is null)
        {
            Debugger.LogError($"{owner}: the layout has no \"{groupName}\"");
        }
        return found?.SceneObject;
    }

    private static Transform? FindDescendant(Transform root, string childName)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == childName)
            {
                return child;
            }
            if (FindDescendant(child, childName) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }
}

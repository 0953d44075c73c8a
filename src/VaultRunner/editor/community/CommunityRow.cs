using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>What the browser's rows share: the energy check of a community play, the texts of a map's counts, and pictures put on a row.</summary>
internal static class CommunityRow
{
    /// <summary>
    /// Checks the energy of a play (a shortfall opens the energy offer and stops here), hands the
    /// entry to the run store and asks for the map; the community client takes the energy once the
    /// map has arrived.
    /// </summary>
    public static bool Play(EditorMapInfoData info, int mapId)
    {
        if (PlayerCtr.Instance.CurPlayer is not { } player || !player.ConsumeRes(ResourcesType.Energy, MapEditorManager.PlayEnergyCost(info), true))
        {
            return false;
        }
        TempStoreManager.Instance.EditorMapInfo = info;
        MapEditorManager.Instance.GetMapData(mapId, true);
        return true;
    }

    public static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The author and counts of a map on a row: each after its word, the likes alone.</summary>
    public static void ShowCounts(EditorMapInfoData info, Text? authorName, Text? challengeCount, Text? flowerCount, Text? challengeSuccessCount, Text? diggCount)
    {
        authorName?.Value = L.G(1082) + GameTools.ShortName(info.AuthorNickname);
        challengeCount?.Value = L.G(1072) + Number(info.ChallengeCount);
        flowerCount?.Value = L.G(1073) + Number(info.FlowerCount);
        challengeSuccessCount?.Value = L.G(1071) + Number(info.ChallengeSuccessCount);
        diggCount?.Value = Number(info.DiggCount);
    }

    /// <summary>A whole picture, pivot at its centre, on <paramref name="image"/> if that image still exists; no picture changes nothing.</summary>
    public static void ShowPicture(Image? image, Texture2D? texture)
    {
        if (texture is null || !EngineObject.IsAlive(image))
        {
            return;
        }
        image!.Sprite = Sprite.Create(texture);
    }
}

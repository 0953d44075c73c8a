using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One leaderboard row, added to a copy of the row template: place, name, score, the gain mark of
/// the player's own row and the avatar, which arrives from the image cache on a later frame.
/// </summary>
public sealed class RankItem : Behaviour
{
    private Text? rank;
    private Text? nickName;
    private Text? score;
    private Image? upIcon;
    private Image? headIamge;

    public Image? HeadImage => headIamge;

    protected override void Awake()
    {
        var texts = SceneObject.GetComponentsInChildren<Text>(true);
        var images = SceneObject.GetComponentsInChildren<Image>(true);
        rank = LayoutLookup.Named(texts, "Rank", nameof(RankItem));
        nickName = LayoutLookup.Named(texts, "Name", nameof(RankItem));
        score = LayoutLookup.Named(texts, "Score", nameof(RankItem));
        upIcon = LayoutLookup.Named(images, "Up", nameof(RankItem));
        headIamge = Transform.Find("HeadRoot/HeadImage")?.SceneObject.GetComponent<Image>();
        if (headIamge is null)
        {
            Debugger.LogError("RankItem: the row has no image \"HeadRoot/HeadImage\"");
        }
    }

    /// <summary>Fills the row; the own row is marked, and shows the gain mark when it climbed since the run started.</summary>
    public void InitItem(string name, string url, int rankNum, int scoreNum, bool isSelf)
    {
        rank?.Value = rankNum.ToString(CultureInfo.InvariantCulture);
        nickName?.Value = name;
        score?.Value = UIUtil.CombineText(L.G(10013), scoreNum.ToString(CultureInfo.InvariantCulture));
        upIcon?.SceneObject.SetActive(false);
        var color = SceneObject.GetComponent<UIColorControl>();
        if (color is null)
        {
            Debugger.LogError("RankItem: the row has no UIColorControl");
        }
        if (isSelf)
        {
            color?.ChangeColor(UIColorType.SpecialClick);
            upIcon?.SceneObject.SetActive(rankNum < TempStoreManager.Instance.CurRank);
        }
        else
        {
            color?.ChangeColor(UIColorType.Normal);
        }
        GameTools.LoadTexture(url, OnHeadLoaded);
    }

    private void OnHeadLoaded(Texture2D? texture)
    {
        // the row may be gone by then (the leaderboard closed)
        if (texture is null || !IsAlive(headIamge))
        {
            return;
        }
        headIamge!.Sprite = Sprite.Create(texture);
    }
}

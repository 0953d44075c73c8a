using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A row of an author ranking: place, name, level (likes ranking only), score and the avatar, which arrives from the image cache later.</summary>
public sealed class EditorRankItem : Behaviour
{
    private Text? rank;
    private Text? nickName;
    private Text? score;
    private Text? level;
    private Image? headIamge;

    public Image? HeadImage => headIamge;

    protected override void Awake()
    {
        const string owner = nameof(EditorRankItem);
        rank = LayoutLookup.Named<Text>(SceneObject, "Rank", owner);
        nickName = LayoutLookup.Named<Text>(SceneObject, "Name", owner);
        score = LayoutLookup.Named<Text>(SceneObject, "Score", owner);
        level = LayoutLookup.Named<Text>(SceneObject, "Level", owner);
        headIamge = LayoutLookup.Child<Image>(Transform, "HeadRoot/HeadImage", owner);
    }

    /// <summary>A row of the likes ranking (<paramref name="isDesign"/>) or of the plays ranking.</summary>
    public void InitItem(EditorRankData rankData, bool isDesign)
    {
        nickName?.Value = rankData.Nickname;
        level?.SceneObject.SetActive(isDesign);
        if (isDesign)
        {
            level?.Value = L.G(1093) + CommunityRow.Number(rankData.Level);
            score?.Value = L.G(1094) + CommunityRow.Number(rankData.DiggCount);
        }
        else
        {
            score?.Value = L.G(1095) + CommunityRow.Number(rankData.ChallengeCount);
        }
        rank?.Value = CommunityRow.Number(rankData.Rank);
        GameTools.LoadTexture(rankData.Avatar, texture => CommunityRow.ShowPicture(headIamge, texture));
    }
}

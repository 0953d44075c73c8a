using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One province row of the city window, added to a copy of the row template: rank, province name,
/// score and the province's picture, which arrives from the image cache on a later frame. Without a
/// picture (no address, a failed download) the template's own head image stays.
/// </summary>
public sealed class CityRankItem : Behaviour
{
    private const string Owner = nameof(CityRankItem);

    private Text? rank;
    private Text? nickName;
    private Text? score;
    private Image? headIamge;

    public Image? HeadImage => headIamge;

    protected override void Awake()
    {
        var texts = SceneObject.GetComponentsInChildren<Text>(true);
        rank = LayoutLookup.Named(texts, "Rank", Owner);
        nickName = LayoutLookup.Named(texts, "Name", Owner);
        score = LayoutLookup.Named(texts, "Score", Owner);
        headIamge = LayoutLookup.Child<Image>(Transform, "HeadRoot/HeadImage", Owner);
    }

    public void InitItem(EditorRankData data)
    {
        nickName?.Value = data.Nickname;
        score?.Value = data.DiggCount.ToString(CultureInfo.InvariantCulture);
        rank?.Value = data.Rank.ToString(CultureInfo.InvariantCulture);
        // the row may be gone by then (the window closed): the picture then changes nothing
        GameTools.LoadTexture(data.Avatar, texture => CommunityRow.ShowPicture(headIamge, texture));
    }
}

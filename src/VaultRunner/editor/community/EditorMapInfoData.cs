namespace VaultRunner;

/// <summary>One community map as the backend lists it: the fields the battle HUD's map bar shows, until the community client lands.</summary>
[StandIn("editor")]
public sealed class EditorMapInfoData
{
    public int MapId { get; set; }
    public string? AuthorOpenId { get; set; }
    public string? AuthorNickname { get; set; }
    public int DiggCount { get; set; }
    public int FlowerCount { get; set; }
    public int ChallengeCount { get; set; }
    public int ChallengeSuccessCount { get; set; }
}

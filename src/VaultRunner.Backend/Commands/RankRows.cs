using System.Text.Json;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Commands;

/// <summary>
/// The leaderboard's rows as the list answers them (an array of "nickname", "avatar", "rank",
/// "best_score" and "is_self"), written straight into the reply: every read of the board sends a
/// hundred of them.
/// </summary>
internal sealed class RankRows(IReadOnlyList<EndlessRankRow> rows) : IReplyData
{
    // a row's bytes but its texts: names, numbers and punctuation
    private const int RowBytes = 80;

    private static readonly JsonEncodedText nickname = JsonEncodedText.Encode("nickname");
    private static readonly JsonEncodedText avatar = JsonEncodedText.Encode("avatar");
    private static readonly JsonEncodedText rank = JsonEncodedText.Encode("rank");
    private static readonly JsonEncodedText bestScore = JsonEncodedText.Encode("best_score");
    private static readonly JsonEncodedText isSelf = JsonEncodedText.Encode("is_self");

    public int SizeHint
    {
        get
        {
            var bytes = 2;
            foreach (var row in rows)
            {
                bytes += RowBytes + row.Nickname.Length + row.Avatar.Length;
            }
            return bytes;
        }
    }

    public void WriteTo(Utf8JsonWriter json)
    {
        json.WriteStartArray();
        foreach (var row in rows)
        {
            json.WriteStartObject();
            json.WriteString(nickname, row.Nickname);
            json.WriteString(avatar, row.Avatar);
            json.WriteNumber(rank, row.Rank);
            json.WriteNumber(bestScore, row.BestScore);
            json.WriteBoolean(isSelf, row.IsSelf);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}

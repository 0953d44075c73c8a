using System.Collections;
using VaultRunner.Formats;

namespace VaultRunner;

public sealed partial class MapEditorManager
{
    /// <summary>Likes a map.</summary>
    public void DiggMap(int mapId)
    {
        if (!CheckLogin(null))
        {
            return;
        }
        StartRoutine(Report(Command("V3_User_diggMap", ("map_id", Text(mapId)), ("status", "1")),
            onAccepted: () => Tip(1064),
            onRefused: _ => Tip(1063)));
    }

    /// <summary>Gives a map one of the player's flowers; the flower is taken only when the backend accepts it.</summary>
    public void FlowerMap(int mapId)
    {
        if (!CheckLogin(null))
        {
            return;
        }
        if ((PlayerCtr.Instance.CurPlayer?.GetFlowerCount() ?? 0) <= 0)
        {
            Tip(1067);
            return;
        }
        StartRoutine(Report(Command("V3_User_flowerMap", ("map_id", Text(mapId))),
            onAccepted: () =>
            {
                PlayerCtr.Instance.CurPlayer?.UseFlower();
                Tip(1068);
            },
            onRefused: _ => Tip(1065)));
    }

    /// <summary>Reports one play of a map, won or lost.</summary>
    public void ChallengeMap(int mapId, bool isWin)
    {
        if (!CheckLogin(null))
        {
            return;
        }
        StartRoutine(Report(Command("V3_User_challengeMap", ("map_id", Text(mapId)), ("status", isWin ? "1" : "-1")),
            onAccepted: static () => Debugger.Log("上传挑战关卡成功"),
            onRefused: static reply => reply.LogRefusal()));
    }

    /// <summary>Deletes one of the player's uploaded maps, then reloads the player's list.</summary>
    public void RemoveNetMap(int mapId)
    {
        if (!CheckLogin(null))
        {
            return;
        }
        StartRoutine(Report(Command("V3_User_deleteMap", ("map_id", Text(mapId))),
            onAccepted: () => GetMapDataList(MapType.My),
            onRefused: static reply => reply.LogRefusal()));
    }

    /// <summary>Reports that a map was used as a template.</summary>
    public void UseModelMap(int mapId)
    {
        if (!CheckLogin(null))
        {
            return;
        }
        StartRoutine(Report(Command("V3_User_learningMap", ("map_id", Text(mapId))),
            onAccepted: static () => Debugger.Log("使用模板地图成功"),
            onRefused: static reply => reply.LogRefusal()));
    }

    /// <summary>A command whose reply is its "code" alone; a failed transfer or an unreadable reply only logs.</summary>
    private static IEnumerator Report(BackendRequest request, Action onAccepted, Action<BackendReply> onRefused)
    {
        yield return request.Send();
        if (!request.TryReply(out var reply, out _))
        {
            yield break;
        }
        if (reply.IsSuccess)
        {
            onAccepted();
        }
        else
        {
            onRefused(reply);
        }
    }
}

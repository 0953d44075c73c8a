namespace VaultRunner;

/// <summary>The editor's host: nothing is drawn yet, so it holds no drawing tool and no map it continues.</summary>
[StandIn("editor")]
public sealed class BattleCreatorManager : SceneSingleton<BattleCreatorManager>
{
    public BuildingCreator? buildingCreator;

    public PrefabMapData? continouMapData;

    public int continousMapId = -1;

    /// <summary>Starts (true) or ends (false) the test play; there is no editing to return to yet.</summary>
    [StandIn("editor")]
    public void PlayGame(bool isPlay)
    {
    }

    /// <summary>Leaves the editor; nothing is built to release yet.</summary>
    [StandIn("editor")]
    public void Release()
    {
    }
}

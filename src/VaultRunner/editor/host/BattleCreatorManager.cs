namespace VaultRunner;

/// <summary>The editor's host: nothing is drawn yet, so it holds no drawing tool and no map it continues.</summary>
[StandIn("editor")]
public sealed class BattleCreatorManager : SceneSingleton<BattleCreatorManager>
{
    public BuildingCreator? buildingCreator;

    public PrefabMapData? continouMapData;

    public int continousMapId = -1;
}

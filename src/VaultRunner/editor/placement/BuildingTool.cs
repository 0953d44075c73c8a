using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A tile asset that stands for a tool: the eraser.</summary>
public sealed class BuildingTool : BuildingObjectBase
{
    public ToolType toolType;

    public ToolController? tc;

    /// <summary>Runs the tool on the cells; the eraser hands back its undo step, any other tool none.</summary>
    public void Use(Vector3Int[] positions, out BuildingHistoryStep? buildingHistoryStep)
    {
        buildingHistoryStep = null;
        if (toolType != ToolType.Eraser)
        {
            Debugger.LogError("ToolType not set");
            return;
        }
        // the workspace is made anew at every entry: a controller of an earlier one counts as none
        if (!EngineObject.IsAlive(tc))
        {
            tc = BattleCreatorManager.Instance.toolController;
        }
        tc?.Eraser(positions, out buildingHistoryStep);
    }
}

using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The edit gizmo of an item lifted for individual editing: remembers the item until the gizmo lands.</summary>
[StandIn("editor")]
public sealed class SimpleEditTool : Behaviour
{
    public BuildingObjectBase? curTileBaseObj;

    public CustomPrefabBrush? curCustomPrefabBrush;

    public Transform? curTrans;

    public void InitAndShowup(BuildingObjectBase newBaseObj, Vector3 tilePos)
    {
        curTileBaseObj = newBaseObj;
        curCustomPrefabBrush = null;
        curTrans = null;
        SceneObject.SetActive(true);
        Transform.Position = tilePos + new Vector3(1, 1, 0);
    }

    public void InitAndShowup(CustomPrefabBrush newBaseObj, Transform trans)
    {
        curCustomPrefabBrush = newBaseObj;
        curTrans = trans;
        curTileBaseObj = null;
        SceneObject.SetActive(true);
        Transform.Position = trans.Position;
    }
}

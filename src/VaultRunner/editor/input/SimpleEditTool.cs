using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The edit gizmo beside the item under individual edit, with its buttons "Btn_Rotate", "Btn_Set"
/// and "Btn_Cancel" (found by the placement's hit test). It shows for the item given last: a picked
/// tile, or an object brush with its object.
/// </summary>
public sealed class SimpleEditTool : Behaviour
{
    public BuildingObjectBase? curTileBaseObj;
    public CustomPrefabBrush? curCustomPrefabBrush;
    public Transform? curTrans;

    /// <summary>World position of the picked tile's cell corner.</summary>
    public Vector3 tilePos;

    public SceneObject? returnBtn;
    public BuildingCreator? buildingCreator;

    public BuildingObjectBase? CurTileBaseObj { get => curTileBaseObj; set => curTileBaseObj = value; }

    public CustomPrefabBrush? CurCustomPrefabBrush { get => curCustomPrefabBrush; set => curCustomPrefabBrush = value; }

    /// <summary>Shows the gizmo for a picked tile whose cell corner is at <paramref name="tilePos"/>.</summary>
    public void InitAndShowup(BuildingObjectBase newBaseObj, Vector3 tilePos)
    {
        curTileBaseObj = newBaseObj;
        curCustomPrefabBrush = null;
        curTrans = null;
        this.tilePos = tilePos;
        SceneObject.SetActive(true);
        SetInsideContent();
    }

    /// <summary>Shows the gizmo for an object brush at the object (the new eye while its trigger is placed).</summary>
    public void InitAndShowup(CustomPrefabBrush newBaseObj, Transform curTrans)
    {
        curCustomPrefabBrush = newBaseObj;
        curTileBaseObj = null;
        this.curTrans = curTrans;
        SceneObject.SetActive(true);
        SetInsideContent();
    }

    public void SetInsideContent()
    {
        returnBtn = Transform.Find(BuildingCreator.RotateButton)?.SceneObject;
        buildingCreator = BattleCreatorManager.Instance.buildingCreator;
        if (curTileBaseObj is not null)
        {
            returnBtn?.SetActive(false);
            Transform.Position = tilePos + new Vector3(1, 1, 0);
            return;
        }
        if (curCustomPrefabBrush is null)
        {
            return;
        }
        returnBtn?.SetActive(curCustomPrefabBrush.canRotate);
        if (EngineObject.IsAlive(curTrans))
        {
            var offset = buildingCreator?.OffsetPos ?? Vector3Int.Zero;
            // the offset is in cells of two units
            Transform.Position = curTrans!.Position + 2 * new Vector3(offset.X, offset.Y, offset.Z);
        }
    }

    public void DisappearAndRelease()
    {
        curTileBaseObj = null;
        curCustomPrefabBrush = null;
        curTrans = null;
        SceneObject.SetActive(false);
    }
}

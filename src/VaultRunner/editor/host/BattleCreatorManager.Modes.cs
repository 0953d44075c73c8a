using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The edit modes, test play and leaving the editor.
public sealed partial class BattleCreatorManager
{
    /// <summary>Orthographic size of the camera during test play.</summary>
    public const float TestPlayCameraSize = 25;

    private static MakerWindow? OpenMakerWindow() =>
        WindowManager.Instance.GetWinsByName(WindowName.MakerWindow) is MakerWindow { visible: true } w ? w : null;

    /// <summary>Refreshes the window for the current mode; nothing while the window is not open.</summary>
    public void ChangeEditProperty()
    {
        var window = OpenMakerWindow();
        if (window is null)
        {
            return;
        }
        if (window.camBtn is { } cam)
        {
            cam.Interactable = curEditMode != EditMode.Camera;
        }
        var creator = buildingCreator;
        if (curEditMode != EditMode.IndividualEdit && creator is not null)
        {
            creator.CurPreviewEulerAngle = Vector3.Zero;
        }
        switch (curEditMode)
        {
            case EditMode.IndividualEdit:
                if (creator?.selectPrefab is { } brush)
                {
                    if (brush.tileName is TileName.Eye or TileName.Eye1 or TileName.Eye2 or TileName.Eye3 or TileName.EyeAct)
                    {
                        ExtraStatusProcessWhenIndiEdit(true, window);
                    }
                    else if (brush.tileName != TileName.Portal)
                    {
                        window.ShowSpeedPanel(brush.canSpd);
                    }
                }
                window.HideSelfButIndiEdit(true);
                window.ShowEditedItemInView();
                return;
            case EditMode.Camera:
                creator?.PrefabSelect(null);
                creator?.TileSelect(null);
                break;
        }
        window.customBtn?.SceneObject.SetActive(false);
        window.ShowSpeedPanel(false);
        simpleEditTool?.SceneObject.SetActive(false);
        window.HideSelfButIndiEdit(false);
    }

    /// <summary>For an eye or its trigger being edited: the speed slider as the eye's brush allows, and the line to its partner.</summary>
    public void ExtraStatusProcessWhenIndiEdit(bool isEye, MakerWindow mWindow)
    {
        if (!isEye || buildingCreator is not { } creator)
        {
            return;
        }
        var eyeBrush = GetPrefabBrushByPrefab("Eye");
        mWindow.ShowSpeedPanel(eyeBrush?.canSpd == true);
        if (previewMap is null)
        {
            return;
        }
        var preview = previewMap.Transform;
        var at = Util.GetPrefabTile(preview, creator.CurrentGridPosition);
        switch (creator.selectPrefab?.tileName)
        {
            case TileName.Eye or TileName.Eye1 or TileName.Eye2 or TileName.Eye3:
                if (at is not null)
                {
                    arrowLine?.InitDataAndShow(at, creator.EyeActPoint);
                }
                break;
            case TileName.EyeAct:
                at ??= Util.GetPrefabTile(preview, creator.CurrentGridPosition + creator.OffsetPos);
                if (at is not null)
                {
                    arrowLine?.InitDataAndShow(creator.EyePoint, at);
                }
                else
                {
                    Debugger.Log("当前点位和误差点位都没有togglepoint 请检查代码");
                }
                break;
        }
    }

    /// <summary>True: test play of the grid as it stands (one spawn point and an end point needed); false: back to editing.</summary>
    public void PlayGame(bool toGame)
    {
        if (!toGame)
        {
            ObjSet(false);
            BattleDataManager.Instance.CurWin = false;
            BattleDataManager.Instance.GameInProgress = false;
            BattleObjManager.Instance.EndLvl(false);
            ToEditMode(true);
            Util.ResetCameraRotate();
            return;
        }
        if (TestPlayRefusal() is { } word)
        {
            Tips.Instance.ShowFloatTips(L.G(word));
            return;
        }
        OpenMakerWindow()?.InstantiateTempMapData(record =>
        {
            Util.EnterGameByEdit(record, false);
            ObjSet(true);
            ToEditMode(false);
            Util.ResetCameraRotate();
        });
    }

    /// <summary>The word of the tip that refuses a test play of the grid as it stands, or none when it may be played.</summary>
    public int? TestPlayRefusal()
    {
        var gridT = grid?.Transform;
        var spawns = gridT?.Find(nameof(TilemapName.StaticMap))?.Children.Count(static c => c.SceneObject.Name is "SpawnPoint" or "SpawnPoint_Text") ?? 0;
        if (spawns == 0)
        {
            return 1054;
        }
        if (spawns > 1)
        {
            return 1055;
        }
        return gridT?.Find("InterActMap/EndPoint") is null ? 1056 : null;
    }

    /// <summary>The editor shown (false) or hidden for test play (true); the outline wall stays as the test level's border.</summary>
    public void ObjSet(bool toGame)
    {
        OpenMakerWindow()?.HideSelfButBack(toGame);
        ShowEditGrid(!toGame);
        if (grid is not null)
        {
            foreach (var child in grid.Transform.Children)
            {
                if (child.SceneObject.Name != nameof(TilemapName.EnvironmentMap))
                {
                    child.SceneObject.SetActive(!toGame);
                }
            }
        }
        if (toGame)
        {
            return;
        }
        BattleObjManager.Instance.DestoryAllTrans();
        if (followCam is not null)
        {
            followCam.Follow = editFocusPoint;
        }
        WindowManager.Instance.CloseWindow(WindowName.InBattleWindow, false);
    }

    /// <summary>The grid lines over the map ("EditGrid" of the template): shown while editing, hidden for test play.</summary>
    public void ShowEditGrid(bool show) => selfTransform?.Find(EditGridName)?.SceneObject.SetActive(show);

    public const string EditGridName = "EditGrid";

    /// <summary>Editing: the camera follows the focus point and both editor inputs are on. Test play: a wide camera, inputs off.</summary>
    public void ToEditMode(bool isEdit)
    {
        var window = OpenMakerWindow();
        if (isEdit)
        {
            if (followCam is not null)
            {
                followCam.Follow = editFocusPoint;
            }
            window?.playerInput.Enable();
            buildingCreator?.playerInput?.Enable();
            return;
        }
        if (followCam is not null)
        {
            followCam.OrthographicSize = TestPlayCameraSize;
        }
        window?.playerInput.Disable();
        buildingCreator?.playerInput?.Disable();
    }

    /// <summary>Leaves the editor: the tables emptied, the pending pairing objects and the whole editing copy destroyed.</summary>
    public void Release()
    {
        allBuildingObjs.Clear();
        allPrefabBrushes.Clear();
        tilemaps.Clear();
        if (buildingCreator is { } creator && EngineObject.IsAlive(creator))
        {
            if (EngineObject.IsAlive(creator.EyePoint))
            {
                EngineObject.Destroy(creator.EyePoint!.SceneObject);
            }
            if (EngineObject.IsAlive(creator.EyeActPoint))
            {
                EngineObject.Destroy(creator.EyeActPoint!.SceneObject);
            }
        }
        if (EngineObject.IsAlive(selfTransform))
        {
            EngineObject.Destroy(selfTransform!.SceneObject);
        }
        selfTransform = null;
    }
}

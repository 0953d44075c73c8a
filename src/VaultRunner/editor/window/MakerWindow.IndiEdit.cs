/*
 * Lifts a placed item off the grid so it can be edited alone, and converts between the speed
 * slider and the next painting's timing. A pick turns the screen point into a cell, removes what
 * stands there from its tilemap and makes it the building creator's current selection. Placed
 * objects go through SetExistObj2IndiEditMode, which carries over rotation, eye link and timing;
 * wall tiles are handled inside the pick itself. SetSliderVal and SetNewSpd convert in opposite
 * directions over the same factor ranges, so the bounds in both must change together.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The long-press pick of a placed item for individual editing, and the speed slider of puffers and arrow traps.
public sealed partial class MakerWindow
{
    /// <summary>The pick at the first finger's position.</summary>
    public void IdiEditProcess() => IdiEditProcess(FingerPos());

    /// <summary>
    /// Lifts the item under the screen point for individual editing: the first object found walking
    /// the layers in their order, else a wall tile; an empty cell gives nothing.
    /// </summary>
    public void IdiEditProcess(Vector3 screen)
    {
        var host = BattleCreatorManager.Instance;
        if (Camera.Main is not { } cam || host.selfTransform?.Find("Grid22")?.GetComponent<Grid>() is not { } grid)
        {
            return;
        }
        var cell = grid.WorldToCell(cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0)));
        foreach (var (_, map) in host.tilemaps)
        {
            if (Util.GetPrefabTile(map.Transform, cell) is { } found)
            {
                // One item per pick: the return skips the remaining layers and the wall lookup, so
                // a wall tile in the same cell stays.
                SetExistObj2IndiEditMode(found, cell, map);
                return;
            }
        }
        if (!host.tilemaps.TryGetValue(TilemapName.Wallmap22, out var walls) || walls.GetTile(cell) is not { } tile)
        {
            return;
        }
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, true);
        var asset = Util.GetBuildingBaseByTile(tile);
        host.CurEditMode = EditMode.IndividualEdit;
        if (asset is not null)
        {
            host.editToolMain?.InitAndShowup(asset, grid.CellToWorld(cell));
        }
        host.buildingCreator?.WipeoutTile(walls, cell);
        host.buildingCreator?.TileSelect(asset);
        host.CurEditMode = EditMode.IndividualEdit;
    }

    /// <summary>
    /// The target is read for its name, rotation, link and timing before WipeoutPrefabTile takes it
    /// off the map; keep the wipe after those reads.
    /// </summary>
    public void SetExistObj2IndiEditMode(Transform target, Vector3Int cell, Tilemap tilemap)
    {
        var host = BattleCreatorManager.Instance;
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, true);
        var euler = target.EulerAngles;
        var brush = Util.GetPrefabBrushByPrefab(target.SceneObject.Name);
        // The brush is found by the object's name. Without a match the object stays placed and the
        // edit mode is unchanged.
        if (brush is null)
        {
            return;
        }
        SetSliderVal(brush, target);
        ExtraProcessWhenIndiEditAbout2Begin(brush, target);
        host.editToolMain?.InitAndShowup(brush, target);
        host.CurEditMode = EditMode.IndividualEdit;
        // Runs again once the gizmo and the mode are set, so the slider and CurPaintExtraInfo end
        // on the placed object's values.
        SetSliderVal(brush, target);
        if (host.buildingCreator is { } creator)
        {
            creator.WipeoutPrefabTile(tilemap, cell);
            // Both angles are set before PrefabSelect, so the lifted object's rotation is already
            // in place when its brush is selected.
            creator.CurPreviewEulerAngle = euler;
            creator.CurDrawEulerAngle = euler;
            creator.PrefabSelect(brush);
        }
        host.CurEditMode = EditMode.IndividualEdit;
    }

    /// <summary>
    /// Hands the partner of a lifted eye or eye act to the creator and picks the description word;
    /// other tiles leave the description panel as it was.
    /// </summary>
    public void ExtraProcessWhenIndiEditAbout2Begin(CustomPrefabBrush brush, Transform placed)
    {
        var creator = BattleCreatorManager.Instance.buildingCreator;
        int word;
        switch (brush.tileName)
        {
            case TileName.Eye or TileName.Eye1 or TileName.Eye2 or TileName.Eye3:
                // The link may still refer to a partner that has been destroyed, so being non-null
                // is not enough.
                if (placed.GetComponent<TrackEye>()?.LinkTrackEyeAct is { } act && EngineObject.IsAlive(act) && creator is not null)
                {
                    creator.EyeActPoint = act.Transform;
                }
                word = 1057;
                break;
            case TileName.EyeAct:
                if (placed.GetComponent<TrackEyeAct>()?.LinkTrackEye is { } eye && EngineObject.IsAlive(eye) && creator is not null)
                {
                    creator.EyePoint = eye.Transform;
                }
                word = 1057;
                break;
            case TileName.Portal:
                word = 1078;
                break;
            default:
                return;
        }
        if (ExtraDesc is not null)
        {
            ExtraDesc.Value = L.G(word);
            // The panel is the text's parent; while active, OpenRows counts it as covering the
            // view's top rows.
            ExtraDesc.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    /// <summary>Slider 0 to 10 onto the next painting's timing: 5 keeps the template's wait, 10 shortens it, 0 lengthens it.</summary>
    public void SetNewSpd(float spdFac)
    {
        var brush = buildingCreator?.selectPrefab;
        if (brush?.prefab is not { } template || buildingCreator is not { } creator)
        {
            return;
        }
        var t = Math.Clamp(spdFac * 0.1f, 0, 1);
        switch (brush.tileName)
        {
            case TileName.Puffy when template.GetComponentsInChildren<Puffy>(true).FirstOrDefault() is { } puffy:
                // Worked from the template's wait, so repeated slider moves do not compound: a
                // wait of 2 becomes 2 / 1.5 = 1.33 at slider 10 and 2 / 0.5 = 4 at 0.
                creator.CurPaintExtraInfo = [puffy.littleWaitTime / Lerp(0.5f, 1.5f, t), puffy.animeTime];
                break;
            case TileName.Arrow when template.GetComponentsInChildren<Arrow>(true).FirstOrDefault() is { } arrow:
                creator.CurPaintExtraInfo = [arrow.arrowDelay / Lerp(0.65f, 1.35f, t), arrow.arrowSpd];
                break;
        }
    }

    /// <summary>The slider and the next painting's timing from a placed puffer or arrow trap.</summary>
    public void SetSliderVal(CustomPrefabBrush brush, Transform placed)
    {
        if (buildingCreator is not { } creator || brush.prefab is not { } template)
        {
            return;
        }
        switch (brush.tileName)
        {
            case TileName.Puffy when Find<Puffy>(template.Transform) is { } baseP && Find<Puffy>(placed) is { } p:
                creator.CurPaintExtraInfo = [p.littleWaitTime, p.animeTime];
                // Undoes the division in SetNewSpd: template wait 2 and placed wait 1.6 give 1.25,
                // which is 0.75 of the range, so slider 7.5. A ratio outside the range pins the
                // slider to an end, while CurPaintExtraInfo keeps the placed values.
                SetSlider(10 * InverseLerp(0.5f, 1.5f, baseP.littleWaitTime / p.littleWaitTime));
                break;
            case TileName.Arrow when Find<Arrow>(template.Transform) is { } baseA && Find<Arrow>(placed) is { } a:
                creator.CurPaintExtraInfo = [a.arrowDelay, a.arrowSpd];
                SetSlider(10 * InverseLerp(0.65f, 1.35f, baseA.arrowDelay / a.arrowDelay));
                break;
        }
    }

    /// <summary>
    /// Two zero waits divide to NaN, which passes through Math.Clamp; the finite test then leaves
    /// the slider where it was.
    /// </summary>
    private void SetSlider(float value)
    {
        if (objSpdSettingSlider is { } slider && float.IsFinite(value))
        {
            slider.Value = value;
        }
    }

    private static T? Find<T>(Transform t) where T : Component => t.SceneObject.GetComponentsInChildren<T>(true).FirstOrDefault();

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    private static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0, 1);
}

/*
 * Fills the palette by cloning one template entry per tile asset or prefab brush, then only shows
 * or hides the clones as tabs change. Clicking an entry passes its asset or brush to the building
 * creator, switches to draw mode and updates the picture of the current choice. InitTileReferences
 * builds a separate table from tile to asset, which SaveCurTile2List uses to name tiles; a tile
 * missing from it is left out of the record, so the table must be filled before saving.
 */
using VaultRunner.Engine;

namespace VaultRunner;

// The palette tabs and the table from tile to tile asset.
public sealed partial class MakerWindow
{
    /// <summary>Palette entries are drawn at this fraction of the template's size.</summary>
    public const float EntryScale = 0.75f;

    /// <summary>Shows the current tab's entries, building them at the tab's first showing.</summary>
    public void SetBuildingObjs()
    {
        // Any class other than BaseAsset uses the machine list and its built flag, so a third
        // class would share both.
        var isBase = curTileAssetClass == TileAssetClass.BaseAsset;
        foreach (var entry in machineTile)
        {
            entry.SetActive(!isBase);
        }
        foreach (var entry in baseAssetTile)
        {
            entry.SetActive(isBase);
        }
        if (isBase ? baseAssetIntan : machineAssetInstan)
        {
            return;
        }
        // Leaves before the built flag is set, so a later call tries again.
        if (objsContent is null || objsContent.ChildCount == 0 || battleCreatorMgr is not { } host)
        {
            return;
        }
        // The first child serves as template for both tabs' builds and must stay first.
        var template = objsContent.GetChild(0).SceneObject;
        var list = isBase ? baseAssetTile : machineTile;
        foreach (var asset in host.allBuildingObjs.Values)
        {
            if (asset.tileType != curTileAssetClass)
            {
                continue;
            }
            var entry = NewEntry(template, list);
            var sprite = asset.tileBase?.Sprite;
            if (entry.GetComponent<Image>() is { } image)
            {
                image.Sprite = sprite;
                image.Color = asset.tileBase?.Color ?? Color.White;
            }
            entry.Name = asset.tileBase?.Name is { Length: > 0 } tileName ? tileName : asset.Name;
            entry.SetActive(true);
            // Each pass of the loop has its own asset and sprite, so every listener keeps those of
            // its own entry.
            entry.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                BattleCreatorManager.Instance.buildingCreator?.TileSelect(asset);
                BattleCreatorManager.Instance.CurEditMode = EditMode.Draw;
                ShowChoice(sprite, Color.White);
            });
        }
        foreach (var brush in host.allPrefabBrushes.Values)
        {
            if (!brush.canEdit || brush.tileType != curTileAssetClass || brush.prefab is not { } prefab)
            {
                continue;
            }
            var entry = NewEntry(template, list);
            var sr = prefab.GetComponentsInChildren<SpriteRenderer>(true).FirstOrDefault();
            // an eye's template is coloured by the eye itself as a level makes it: shown so here
            var color = sr is null ? Color.White : prefab.GetComponent<TrackEye>()?.SleepingColor(sr.Color) ?? sr.Color;
            // A prefab without a sprite renderer still gets a clickable entry, with the template's
            // picture; choosing it leaves the current choice's picture unchanged.
            if (sr is null)
            {
                Debugger.LogError(prefab.Name);
            }
            else if (entry.GetComponent<Image>() is { } image)
            {
                image.Sprite = sr.Sprite;
                image.Color = color;
            }
            entry.Name = prefab.Name;
            entry.SetActive(true);
            entry.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                BattleCreatorManager.Instance.buildingCreator?.PrefabSelect(brush);
                BattleCreatorManager.Instance.CurEditMode = EditMode.Draw;
                if (sr is not null)
                {
                    ShowChoice(sr.Sprite, color);
                }
            });
        }
        if (isBase)
        {
            baseAssetIntan = true;
        }
        else
        {
            machineAssetInstan = true;
        }
    }

    /// <summary>
    /// Scales from the template, not from the clone, and adds the entry to the tab's list so that
    /// later tab changes can toggle it. The caller fills and activates it.
    /// </summary>
    private SceneObject NewEntry(SceneObject template, List<SceneObject> list)
    {
        var entry = EngineObject.Instantiate(template, objsContent);
        entry.Transform.LocalScale = template.Transform.LocalScale * EntryScale;
        list.Add(entry);
        return entry;
    }

    private void ShowChoice(Sprite? sprite, Color color)
    {
        if (curChooseObj is null)
        {
            return;
        }
        curChooseObj.Sprite = sprite;
        curChooseObj.Color = color;
    }

    /// <summary>Every tile asset under its tile; a tile shared by two assets keeps the first.</summary>
    public void InitTileReferences()
    {
        // Cleared first, so that a repeated call does not report its own earlier entries as
        // duplicates.
        tileBaseToBuildingObject.Clear();
        foreach (var asset in Resources.LoadAll<BuildingObjectBase>(BattleResManager.BuildableFolder))
        {
            if (asset.tileBase is not { } tile)
            {
                continue;
            }
            // With a shared tile, the asset loaded first wins, and SaveCurTile2List writes that
            // asset's name for the tile.
            if (!tileBaseToBuildingObject.TryAdd(tile, asset))
            {
                Debugger.LogError("Tilebase: " + tile.Name + " is already used!! ");
            }
        }
    }
}

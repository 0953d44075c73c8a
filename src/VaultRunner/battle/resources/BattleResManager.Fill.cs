using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// Level filling: the brush tables, the fill from level records and the level fetches.
public sealed partial class BattleResManager
{
    public const string LevelTemplatePath = "Prefab/LvlPrefab_Ori";
    public const string BrushFolder = "Scriptables/PrefabsBrush";
    public const string BuildableFolder = "Scriptables/Buildables";
    public const string LevelRecordPrefix = "LvlPrefab_";

    /// <summary>
    /// Records from other players are outside input: a cell further than this from the origin on
    /// any axis is refused, so a hostile record cannot make a level of absurd extent.
    /// </summary>
    public const int MaxCellCoordinate = 256;

    /// <summary>Tilemap name to tilemap of the level object being filled.</summary>
    public Dictionary<string, Tilemap> tilemaps = new(StringComparer.Ordinal);

    /// <summary>Buildable asset name to tile.</summary>
    public Dictionary<string, TileAsset?> guidToTileBase = new(StringComparer.Ordinal);

    /// <summary>Object template name to brush.</summary>
    public Dictionary<string, CustomPrefabBrush> guidToPrefabTile = new(StringComparer.Ordinal);

    /// <summary>The record name of the endless piece found last by a fetch.</summary>
    public string? LastInitEnelessLvl { get; set; }

    /// <summary>Both asset tables, in load order; the first asset of a name wins.</summary>
    public void InitPrefabTileReferences()
    {
        foreach (var brush in Resources.LoadAll<CustomPrefabBrush>(BrushFolder))
        {
            if (brush.prefab is not null)
            {
                guidToPrefabTile.TryAdd(brush.prefab.Name, brush);
            }
        }
        foreach (var buildable in Resources.LoadAll<BuildingObjectBase>(BuildableFolder))
        {
            guidToTileBase.TryAdd(buildable.Name, buildable.tileBase);
        }
    }

    /// <summary>The tilemaps of a level by object name, in hierarchy order, all but "EnvironmentMap" and "PreviewMap".</summary>
#pragma warning disable IDE1006 // reached as BattleResManager.initTilemaps
    public void initTilemaps(Transform level)
    {
        tilemaps.Clear();
        foreach (var map in level.SceneObject.GetComponentsInChildren<Tilemap>(true))
        {
            var name = map.SceneObject.Name;
            if (name is nameof(TilemapName.EnvironmentMap) or nameof(TilemapName.PreviewMap))
            {
                continue;
            }
            tilemaps.TryAdd(name, map);
        }
    }
#pragma warning restore IDE1006

    /// <summary>
    /// Paints the tiles and places the objects of a record into the tilemaps of <see cref="initTilemaps"/>.
    /// Each listed tilemap is cleared of tiles first (objects already under it stay). Unknown tiles
    /// are skipped; an unknown object logs its name once, with a count when it comes again; a cell out
    /// of range is refused with a line.
    /// </summary>
    public void SetTileAndPrefab2Tilemaps(List<TilemapData>? tilemapDatas)
    {
        if (tilemapDatas is null)
        {
            return;
        }
        var unknown = new Dictionary<string, int>(StringComparer.Ordinal);
        Fill(tilemapDatas, unknown);
        foreach (var (name, count) in unknown)
        {
            Log.Error(Util.Counted(name + " 没有对应SO", count));
        }
    }

    private void Fill(List<TilemapData> tilemapDatas, Dictionary<string, int> unknown)
    {
        foreach (var data in tilemapDatas)
        {
            if (data?.mapName is null || !tilemaps.TryGetValue(data.mapName, out var map))
            {
                continue;
            }
            map.ClearAllTiles();
            if (data.tiles is null || data.tiles.Count == 0)
            {
                continue;
            }
            foreach (var tile in data.tiles)
            {
                if (tile is null || !TryCell(tile, out var cell))
                {
                    continue;
                }
                if (tile.isTile)
                {
                    if (tile.guidForBuildable is not null && guidToTileBase.TryGetValue(tile.guidForBuildable, out var tileBase) && tileBase is not null)
                    {
                        map.SetTile(cell, tileBase);
                    }
                    continue;
                }
                PlaceObject(map, cell, tile, unknown);
            }
        }
    }

    private void PlaceObject(Tilemap map, Vector3Int cell, TileInfo tile, Dictionary<string, int> unknown)
    {
        var name = tile.guidForBuildable ?? "";
        if (name == "NormalStingTrap_Text")
        {
            name = "NormalStingTrap";
        }
        if (!guidToPrefabTile.TryGetValue(name, out var brush))
        {
            unknown[name] = unknown.GetValueOrDefault(name) + 1;
            return;
        }
        var r = tile.rotation;
        var rotate = r is { Length: 3 } && double.IsFinite(r[0]) && double.IsFinite(r[1]) && double.IsFinite(r[2])
            ? new Vector3((float)r[0], (float)r[1], (float)r[2])
            : Vector3.Zero;
        float[]? extra = null;
        if (tile.extraInfo is { } values)
        {
            extra = new float[values.Length];
            for (var i = 0; i < values.Length; i++)
            {
                extra[i] = (float)values[i];
            }
        }
        brush.Paint(map, cell, rotate, extra);
    }

    private static bool TryCell(TileInfo tile, out Vector3Int cell)
    {
        cell = default;
        var p = tile.position;
        if (p is not { Length: 3 })
        {
            Debugger.LogError($"{tile.guidForBuildable}: position must hold three numbers; skipped");
            return false;
        }
        if (Math.Abs((long)p[0]) > MaxCellCoordinate || Math.Abs((long)p[1]) > MaxCellCoordinate || Math.Abs((long)p[2]) > MaxCellCoordinate)
        {
            Debugger.LogError($"{tile.guidForBuildable}: cell ({p[0]}, {p[1]}, {p[2]}) lies far outside the level grid; skipped");
            return false;
        }
        cell = new Vector3Int(p[0], p[1], p[2]);
        return true;
    }

    /// <summary>A copy of the level template, its tilemap table made.</summary>
    private SceneObject? NewLevelCopy()
    {
        var template = Resources.Load<SceneObject>(LevelTemplatePath);
        if (template is null)
        {
            Debugger.LogError("the level template \"" + LevelTemplatePath + "\" is missing");
            return null;
        }
        var copy = EngineObject.Instantiate(template);
        initTilemaps(copy.Transform);
        return copy;
    }

    /// <summary>
    /// A numbered or special level: the template filled from its record. A record not loaded yet has
    /// its level file read behind the waiting window, once; still missing, the bare template is delivered.
    /// </summary>
    public void GetGameLvls(int curLvl, Action<Transform> callback)
    {
        var copy = NewLevelCopy();
        if (copy is null)
        {
            return;
        }
        var name = LevelRecordPrefix + curLvl;
        if (MapReader.Find(MapReader.gameLvlsMapData, name) is { } record)
        {
            FillLevel(copy, record);
            callback(copy.Transform);
            return;
        }
        WindowManager.Instance.OpenWindow(WindowName.WaitingWindow, L.G(1053));
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(false, curLvl, () =>
        {
            if (MapReader.Find(MapReader.gameLvlsMapData, name) is { } loaded)
            {
                FillLevel(copy, loaded);
                callback(copy.Transform);
                WindowManager.Instance.CloseWindow(WindowName.WaitingWindow, false);
                return;
            }
            Debugger.LogError("重新加载也无法找到对应关 请检查代码");
            WindowManager.Instance.CloseWindow(WindowName.WaitingWindow, false);
            callback(copy.Transform);
        }, 5));
    }

    private void FillLevel(SceneObject copy, PrefabMapData record)
    {
        if (record.eyeOnPos is { Length: >= 3 } eye && float.IsFinite(eye[0]) && float.IsFinite(eye[1]) && float.IsFinite(eye[2])
            && copy.Transform.Find("EyeOn") is { } eyeOn)
        {
            eyeOn.Position = new Vector3(eye[0], eye[1], eye[2]);
        }
        SetTileAndPrefab2Tilemaps(record.tilemapDatas);
    }

    /// <summary>An endless piece, its file read behind the waiting window when the record is not loaded yet.</summary>
    public void GetEndLessLvls(string name, Action<Transform> callback)
    {
        var copy = NewLevelCopy();
        if (copy is null)
        {
            return;
        }
        if (MapReader.Find(MapReader.endlessMapData, name) is { } record)
        {
            LastInitEnelessLvl = name;
            SetTileAndPrefab2Tilemaps(record.tilemapDatas);
            callback(copy.Transform);
            return;
        }
        WindowManager.Instance.OpenWindow(WindowName.WaitingWindow, L.G(1053));
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(true, -1, () =>
        {
            if (MapReader.Find(MapReader.endlessMapData, name) is { } loaded)
            {
                LastInitEnelessLvl = name;
                SetTileAndPrefab2Tilemaps(loaded.tilemapDatas);
            }
            else
            {
                Debugger.LogError("重新加载也无法找到对应关 请检查代码");
            }
            callback(copy.Transform);
            WindowManager.Instance.CloseWindow(WindowName.WaitingWindow, false);
        }, 5));
    }

    /// <summary>An endless piece at once, from what is loaded; never reads a file.</summary>
    public Transform? GetEndLessLvls(string name)
    {
        var copy = NewLevelCopy();
        if (copy is null)
        {
            return null;
        }
        if (MapReader.Find(MapReader.endlessMapData, name) is { } record)
        {
            LastInitEnelessLvl = name;
            SetTileAndPrefab2Tilemaps(record.tilemapDatas);
        }
        return copy.Transform;
    }
}

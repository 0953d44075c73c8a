using System.Collections;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

// Turning the grid into a level record: the thumbnail capture, the local save, test play and leaving.
public sealed partial class MakerWindow
{
    public const string LocalMapName = "playerLocalMap";

    /// <summary>JPG quality of the thumbnail.</summary>
    public const int ThumbnailQuality = 75;

    /// <summary>Bytes of the last thumbnail.</summary>
    public byte[]? maptexture;

    /// <summary>The last record made for a test play.</summary>
    public PrefabMapData? tempPrefabMapData;

    /// <summary>The grid as tilemap records, one per layer in child order: tiles first (column by column), then objects; none without a grid.</summary>
    public List<TilemapData>? SaveCurTile2List()
    {
        var gridT = BattleCreatorManager.Instance.selfTransform?.Find("Grid22");
        if (gridT?.GetComponent<Grid>() is not { } grid)
        {
            Debugger.Log("预制体有误！");
            return null;
        }
        var list = new List<TilemapData>();
        foreach (var child in gridT.Children)
        {
            if (child.GetComponent<Tilemap>() is not { } map)
            {
                continue;
            }
            var data = new TilemapData { mapName = child.SceneObject.Name };
            var bounds = map.CellBounds;
            for (var x = bounds.Min.X; x < bounds.Max.X; x++)
            {
                for (var y = bounds.Min.Y; y < bounds.Max.Y; y++)
                {
                    var cell = new Vector3Int(x, y, 0);
                    if (map.GetTile(cell) is { } tile && tileBaseToBuildingObject.TryGetValue(tile, out var asset))
                    {
                        data.tiles!.Add(new TileInfo(cell, Vector3.Zero, asset.Name, true));
                    }
                }
            }
            foreach (var placed in child.Children)
            {
                data.tiles!.Add(new TileInfo(grid, placed, placed.SceneObject.Name));
            }
            list.Add(data);
        }
        return list;
    }

    /// <summary>Takes the thumbnail (two frame ends later), then runs the callback.</summary>
    public void GetMapData(Action? callback)
    {
        if (CoroutineManager.Instance is { } runner)
        {
            coroutines.Add(runner.Run(Capture(callback)));
        }
    }

    private IEnumerator Capture(Action? callback)
    {
        var host = BattleCreatorManager.Instance;
        var follow = host.followCam?.Follow;
        if (host.followCam is not null)
        {
            host.followCam.Follow = null;
        }
        var pp = PpCamera;
        var oldPpu = pp?.AssetsPixelsPerUnit ?? 0;
        int w = host.Size[0], h = host.Size[1];
        if (pp is not null)
        {
            pp.AssetsPixelsPerUnit = w == 16 ? 5 : 3;
        }
        yield return new WaitForEndOfFrame();
        ProcessWindowsWhenShot(false);
        if (Camera.Main is { } main)
        {
            main.Transform.Position = new Vector3(w + 1, h, -10);
        }
        yield return new WaitForEndOfFrame();
        maptexture = CaptureSquare();
        ProcessWindowsWhenShot(true);
        if (host.followCam is not null)
        {
            host.followCam.Follow = follow;
        }
        if (pp is not null)
        {
            pp.AssetsPixelsPerUnit = oldPpu;
        }
        callback?.Invoke();
    }

    /// <summary>The thumbnail's square of the screen: the largest square inside it, centred, on any aspect ratio.</summary>
    public static Rect CaptureRegion(int screenWidth, int screenHeight)
    {
        var side = Math.Min(screenWidth, screenHeight);
        return new Rect((screenWidth - side) * 0.5f, (screenHeight - side) * 0.5f, side, side);
    }

    private static byte[] CaptureSquare()
    {
        var region = CaptureRegion(Screen.Width, Screen.Height);
        var side = (int)region.Width;
        using var texture = new Texture2D(side, side, TextureFormat.Rgb24);
        texture.ReadPixels(region, 0, 0);
        texture.Apply();
        return texture.EncodeToJpg(ThumbnailQuality);
    }

    /// <summary>The editor window (and an open leave confirmation) hidden for the capture, or shown again.</summary>
    public void ProcessWindowsWhenShot(bool setActive)
    {
        transform?.SceneObject.SetActive(setActive);
        if (WindowManager.Instance.GetWinsByName(WindowName.EditorConfirmWindow) is { transform: { } confirm })
        {
            confirm.SceneObject.SetActive(setActive);
        }
    }

    /// <summary>
    /// Stores the grid among the local maps: under the map's key when the local maps hold it, else
    /// under a new key that becomes the map's. A copy of a community map keeps the id it was copied
    /// from, so that an upload after the save still names it. The save with the map is measured
    /// and written off the frame (<see cref="GameSave.SaveWithMap"/>); a map that would take it
    /// past the editor's bound (<see cref="SaveFileLimits.MapBound"/>, which keeps room for the
    /// player record's growth) is not stored: the tip says so, the local maps stay as they were
    /// and the editor keeps the map (<paramref name="normalAct"/>, the leave, does not run), until
    /// it is saved within the bound or discarded.
    /// </summary>
    public void SaveMapData(Action? normalAct)
    {
        var list = SaveCurTile2List() ?? new List<TilemapData>();
        GetMapData(() =>
        {
            var host = BattleCreatorManager.Instance;
            var record = new PrefabMapData(LocalMapName, list, maptexture) { copyId = host.continouMapData?.copyId ?? 0 };
            if (PlayerCtr.Instance.CurPlayer is not { } player)
            {
                Debugger.LogError("no player record: the map is not saved");
                return;
            }
            var stored = player.CurPrefabMapDatas.ContainsKey(host.continousMapId);
            var key = stored ? host.continousMapId : Util.GetOnlyId(player.CurPrefabMapDatas);
            if (key < 1)
            {
                Debugger.LogError("all 9999 local map keys are taken: the map is not saved");
                return;
            }
            GameSave.SaveWithMap(key, record, (fits, length) =>
            {
                if (!fits)
                {
                    Debugger.LogError($"the map is not saved: with its {record.mapTex?.Length ?? 0}-byte thumbnail the save would take {length} bytes, over the editor's bound of {SaveFileLimits.MapBound}");
                    Tips.Instance.ShowFloatTips(L.G(MapsFullWord));
                    return;
                }
                player.CurPrefabMapDatas[key] = record;
                if (!stored)
                {
                    host.continousMapId = key;
                    host.continouMapData = record;
                }
                normalAct?.Invoke();
            });
        });
    }

    /// <summary>Word of the tip when the local maps are full.</summary>
    public const int MapsFullWord = 1100;

    /// <summary>Captures the grid into a record that is not stored, keeps it and hands it on.</summary>
    public void InstantiateTempMapData(Action<PrefabMapData> callback)
    {
        var list = SaveCurTile2List() ?? new List<TilemapData>();
        GetMapData(() =>
        {
            tempPrefabMapData = new PrefabMapData(LocalMapName, list, maptexture);
            callback(tempPrefabMapData);
        });
    }

    /// <summary>
    /// The speed panel shown, for an object edited on its own that takes a speed, or hidden. Its
    /// picture catches a press and its labels take none: only the slider's track sets the speed.
    /// </summary>
    public void ShowSpeedPanel(bool show) => speedPanel?.SetActive(show);

    /// <summary>
    /// The editor's controls hidden for test play (the play button leading back) or shown for editing.
    /// The speed group "Lower3Part" comes back with the others: it draws nothing of its own, and its
    /// panel only the per-object edit of an object with a speed shows.
    /// </summary>
    public void HideSelfButBack(bool hide)
    {
        camBtn?.SceneObject.SetActive(!hide);
        FindChild("Lower2Part")?.SceneObject.SetActive(!hide);
        undoBtn?.SceneObject.SetActive(!hide);
        saveBtn?.SceneObject.SetActive(!hide);
        FindChild("Lower3Part")?.SceneObject.SetActive(!hide);
        curChooseObj?.SceneObject.SetActive(!hide);
        btnClose?.SceneObject.SetActive(!hide);
        joyStickInside?.Transform.Parent?.SceneObject.SetActive(!hide);
        if (playBtn is null)
        {
            return;
        }
        playBtn.OnClick.RemoveAllListeners();
        if (playBtn.Transform.ChildCount > 0 && playBtn.Transform.GetChild(0).GetComponent<Text>() is { } label)
        {
            label.Value = L.G(hide ? 1079 : 1080);
        }
        playBtn.OnClick.AddListener(() => BattleCreatorManager.Instance.PlayGame(!hide));
    }

    /// <summary>The leave confirmation: save and leave, or leave without saving.</summary>
    private void OpenLeaveConfirm()
    {
        Action leave = Leave;
        Action save = () => SaveMapData(leave);
        WindowManager.Instance.OpenWindow(WindowName.EditorConfirmWindow, save, leave, L.G(1075), L.G(1076), L.G(1077));
    }

    private static void Leave()
    {
        BattleCreatorManager.Instance.Release();
        var windows = WindowManager.Instance;
        windows.CloseWindow(WindowName.EditorConfirmWindow, false);
        windows.CloseWindow(WindowName.MakerWindow, false);
        windows.OpenWindow(WindowName.StickWindow);
        windows.OpenWindow(WindowName.MainEditorWindow);
        BattleResManager.Instance.EndLvl();
    }
}

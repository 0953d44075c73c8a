using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The level list's delegate: lists the levels the table opens (five per open row), cut to the
/// current level plus ten while not every level is open, two levels per cell of 300, and on its
/// first frame jumps to the cell before the current level's one.
/// </summary>
public sealed class MapScrollViewControl : Behaviour, IScrollListDelegate
{
    public const float CellSize = 300;
    public const int LevelsPerOpenRow = 5;

#pragma warning disable IDE1006 // the listed levels keep their own name
    public List<LevelData> _data = new();
#pragma warning restore IDE1006
    public RecyclingScrollList? scroller;
    public LevelCellView? cellViewPrefab;
    public int numberOfCellsPerRow = 2;

    protected override void Start()
    {
        if (scroller is null || cellViewPrefab is null)
        {
            Debugger.LogError("MapScrollViewControl: the layout sets no " + (scroller is null ? "scroller" : "cell template"));
            return;
        }
        scroller.Delegate = this;
        LoadData();
    }

    public void LoadData()
    {
        _data = new List<LevelData>();
        var player = PlayerCtr.Instance.CurPlayer;
        var curLvl = player?.CurLvl ?? 1;
        var count = ListedCount(curLvl);
        for (var j = 1; j <= count; j++)
        {
            _data.Add(new LevelData { index = j });
        }
        if (scroller is null)
        {
            return;
        }
        scroller.ReloadData(0);
        var cells = GetNumberOfCells(scroller);
        var target = Math.Max((curLvl - 1) / 2 - 1, 0);
        if (cells > 0 && target >= cells)
        {
            Debugger.LogError($"MapScrollViewControl: the current level {curLvl} lies beyond the {count} listed levels; the list shows its end");
            target = cells - 1;
        }
        scroller.JumpToDataIndex(target, 0.03f, 0, true);
    }

    /// <summary>
    /// Five levels per open table row, never past the last numbered level (numbers above it are the
    /// special levels, which the list does not offer); while not every level is open, at most ten
    /// beyond the current one.
    /// </summary>
    private static int ListedCount(int curLvl)
    {
        var rows = ConfigReader.configData?.Table_Level ?? [];
        var count = LevelsPerOpenRow * rows.Count(static r => r.isOpen == 1);
        // the last open row is the batch that ends the numbered levels, and is not full: the list
        // stops at the last level; a row beyond that batch names levels that do not exist
        var lastRow = (MapReader.LastNumberedLevel + LevelsPerOpenRow - 1) / LevelsPerOpenRow * LevelsPerOpenRow;
        if (count > lastRow)
        {
            Debugger.LogError($"MapScrollViewControl: the level table opens {count} levels, but the last level is {MapReader.LastNumberedLevel}; the list stops there");
        }
        count = Math.Min(count, MapReader.LastNumberedLevel);
        if (!AccountManager.Instance.IsVip && !CloudConfigManager.configData.levelAllOpen && curLvl + GlobalConfig.GetShowNextLevel() < count)
        {
            count = curLvl + GlobalConfig.GetShowNextLevel();
        }
        return count;
    }

    public int GetNumberOfCells(RecyclingScrollList list) => (_data.Count + numberOfCellsPerRow - 1) / numberOfCellsPerRow;

    public float GetCellViewSize(RecyclingScrollList list, int dataIndex) => CellSize;

    public ScrollListCellView GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex)
    {
        var view = (LevelCellView)list.GetCellView(cellViewPrefab!);
        view.SceneObject.Name = "Cell" + cellIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        view.SetData(_data, dataIndex * numberOfCellsPerRow);
        return view;
    }
}

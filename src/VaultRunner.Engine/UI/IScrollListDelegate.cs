namespace VaultRunner.Engine;

/// <summary>Feeds a <see cref="RecyclingScrollList"/>: how many cells, how long each is, and the view of a cell.</summary>
public interface IScrollListDelegate
{
    int GetNumberOfCells(RecyclingScrollList list);

    /// <summary>Length of a cell along the scroll axis, in reference pixels.</summary>
    float GetCellViewSize(RecyclingScrollList list, int dataIndex);

    /// <summary>
    /// The view for a data index, normally taken with <see cref="RecyclingScrollList.GetCellView"/>;
    /// <paramref name="cellIndex"/> is the slot it fills among the views shown.
    /// </summary>
    ScrollListCellView GetCellView(RecyclingScrollList list, int dataIndex, int cellIndex);
}

namespace VaultRunner.Engine;

/// <summary>A row of a recycling scroll list; views are reused for other rows as the list scrolls.</summary>
public class ScrollListCellView : Behaviour
{
    /// <summary>Views are pooled by identifier (the template's).</summary>
    [Serialized]
    public string CellIdentifier { get; set; } = "";

    public int DataIndex { get; internal set; } = -1;

    public int CellIndex { get; internal set; } = -1;

    /// <summary>Called when the view is shown again for a new row, after the delegate filled it.</summary>
    public virtual void RefreshCellView() { }
}

using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// What an event-803 list answers, readable as <see cref="MapEditorManager.DeliveringList"/> while
/// the event's listeners run: the list kind asked (none for a search's one map), the page asked
/// (0 the first), how many rows the backend sent (unreadable rows included, so a full page is told
/// from a short one however many rows were kept) and the request's number (from 1, rising, never
/// reused in a run).
/// </summary>
public readonly record struct MapListPage(MapType? Kind, int Page, int Rows, int Request)
{
    /// <summary>The backend sent a whole page, so a next page may hold more maps.</summary>
    public bool IsFull => Rows >= MapEditorManager.ListPageSize;
}

using VaultRunner.Formats;

namespace VaultRunner;

// The lists of pages 0, 1 and 3 come a page of rows at a time. Scrolled to its end after a full
// page, a list asks its next page, whose rows go in below the others. Each reply says which request
// it answers (MapEditorManager.DeliveringList): a page of a list the player has since left, a page
// that came already and a page another window asked are dropped.
public sealed partial class MainEditorWindow
{
    /// <summary>How near its end (normalized position, 0 the bottom) a list counts as scrolled to it.</summary>
    public const float ListEndSlack = 0.001f;

    /// <summary>The list asked last from its first page; none for a search and on the rankings page.</summary>
    private MapType? listKind;

    /// <summary>The number of the request whose first page (or found map) is shown or awaited; 0 none.</summary>
    private int listAsked;

    /// <summary>The number of the next-page request on its way; 0 none.</summary>
    private int pageAsked;

    /// <summary>The page asked when the list is scrolled to its end; 0 when the list has ended or its first page has not come.</summary>
    private int nextPage;

    /// <summary>The backend map ids among the rows of the paged list, so a map the backend moves to a later page is shown once.</summary>
    private readonly HashSet<int> listIds = new();

    private enum Landing
    {
        Drop,
        Rebuild,
        Append,
    }

    /// <summary>The page asked when the shown list is scrolled to its end; 0 when none will be.</summary>
    public int NextPage => nextPage;

    /// <summary>Asks the first page of a list; every reply to an earlier request is dropped from now on.</summary>
    private void AskList(MapType kind)
    {
        ForgetList();
        listKind = kind;
        listAsked = MapEditorManager.Instance.GetMapDataList(kind);
    }

    /// <summary>No list is awaited any more: the search, the rankings and every <see cref="AskList"/> start from here.</summary>
    private void ForgetList()
    {
        listKind = null;
        listAsked = 0;
        pageAsked = 0;
        nextPage = 0;
    }

    /// <summary>
    /// Where the 803 arriving now goes. A first page lands when it answers the request asked last,
    /// or when it is the same list asked since by the community client itself (the player's maps
    /// reloaded after a deletion); a next page only when it is the page on its way. A list without a
    /// request number lands as lists always did.
    /// </summary>
    private Landing Classify(MapListPage? answered)
    {
        if (answered is not { } reply)
        {
            return Landing.Rebuild;
        }
        if (reply.Page == 0)
        {
            if (reply.Request == listAsked)
            {
                return Landing.Rebuild;
            }
            if (reply.Kind is { } kind && kind == listKind && reply.Request > listAsked)
            {
                listAsked = reply.Request;
                return Landing.Rebuild;
            }
            return Landing.Drop;
        }
        return reply.Request == pageAsked && reply.Page == nextPage && reply.Kind == listKind ? Landing.Append : Landing.Drop;
    }

    /// <summary>After a page landed: a full page of a list (not a search) lets the next one be asked.</summary>
    private void Landed(MapListPage? answered)
    {
        pageAsked = 0;
        nextPage = answered is { Kind: not null, IsFull: true } reply && reply.Page + 1 < MapEditorManager.ListPages ? reply.Page + 1 : 0;
    }

    /// <summary>A paged list scrolled: at its end, and with a next page to come, that page is asked once.</summary>
    private void ScrolledTo(int page, float position)
    {
        if (page != CurPage || position > ListEndSlack || nextPage == 0 || pageAsked != 0 || listKind is not { } kind)
        {
            return;
        }
        var number = 0;
        // a page that fails is asked again at the next scroll to the end
        number = MapEditorManager.Instance.GetMapDataList(kind, _ =>
        {
            if (number != 0 && pageAsked == number)
            {
                pageAsked = 0;
            }
        }, nextPage);
        pageAsked = number;
    }
}
